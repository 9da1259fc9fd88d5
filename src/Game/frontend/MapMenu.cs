/*
 * Runs the campaign map: balances and navigation, the dotted trail to the current level, level
 * choice after the campaign, and the sliding view. MapTrail copies the map points at start, lays
 * hidden dots between neighbours, and reveals them frame by frame until the play button can appear
 * on the current level's point. Once the campaign is finished, CampaignFinishedMap writes the
 * chosen level to CampaignData, and MapTrail reads it every frame to glide the button there. Both
 * index the children of their mapPoints, so the two must list the points in the same order. The
 * trail's progress is static and outlives a scene reload.
 */
using System.Globalization;
using System.Numerics;
using Ironvale.Engine;

/// <summary>The map's balances and navigation.</summary>
public class MapMenu : Component
{
    public Text? gemsText, upgradePointsText;
    public SceneObject? gemsToSpendNotification, upgradePointsToSpendNotification;

    protected override void Start() => ShopData.Load();

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.Escape)) Back();
    }

    protected override void OnPhysicsStep() => Refresh();

    protected override void OnLateFrame()
    {
        // Also at time scale 0, when no physics step runs.
        if (Time.timeScale == 0f) Refresh();
    }

    public void Refresh()
    {
        if (gemsText != null) gemsText.Text = ShopData.gems.ToString(CultureInfo.InvariantCulture);
        if (upgradePointsText != null) upgradePointsText.Text = CampaignData.upgradePoints.ToString(CultureInfo.InvariantCulture);
        // The threshold is inclusive: 19 gems hide the mark, 20 show it.
        gemsToSpendNotification?.SetActive(ShopData.gems >= 20);
        upgradePointsToSpendNotification?.SetActive(CampaignData.upgradePoints > 0);
    }

    public void LoadArmory()
    {
        // Set before the load, so the flag is already true when the new scene starts.
        ArmoryMenu.justCameFromMap = true;
        LoadingScreen.Load(this, "Armory");
    }

    /// <summary>
    /// Goes through LoadOrTell, so a scene missing from the registry gives a "coming soon" box; the
    /// armory and main menu loads have no such check.
    /// </summary>
    public void LoadShop() => MainMenu.LoadOrTell(this, "Shop");

    public void Back() => LoadingScreen.Load(this, "MainMenu");
}

/// <summary>A looping sound an object owns (the map's march): a take of its group, over and over until stopped.</summary>
public class SoundLoop : Component
{
    public string group = "";
    /// <summary>
    /// Records that the loop was asked for, not that sound is heard: it turns true even when the
    /// group has no clips.
    /// </summary>
    public bool isPlaying;
    AudioSource? source;

    /// <summary>The source the loop plays on, once it has played.</summary>
    public AudioSource? Source => source;

    public void Play()
    {
        isPlaying = true;
        var clips = GameSounds.Get(group);
        if (clips.Count == 0) return;
        // Created on the first Play that finds a clip, then reused. A later Play picks a clip
        // again, and that one clip repeats until Stop or the next Play.
        if (source == null)
        {
            source = SceneObject.AddComponent<AudioSource>();
            source.PlayOnAwake = false;
            source.Loop = true;
        }
        source.OutputGroup = GameAudioMixer.Group(GameAudioMixer.UI);
        source.Clip = clips[Rand.Range(0, clips.Count)];
        source.Play();
    }

    public void Stop()
    {
        isPlaying = false;
        source?.Stop();
    }
}

/// <summary>The campaign map's trail of dots from point to point, the flag on the current level, and the level start.</summary>
public class MapTrail : Component
{
    public Image? firstDot;
    public float rate = 0.35f;
    public float SPACING = 0.4f;
    public float RANDOMNESS = 0.03f;
    public SceneObject? playButton;
    public bool shouldSkip;
    public float lastDotTime;
    public SceneObject? mapPoints;
    public List<Vector3> campaignPoints = new();
    public List<List<SceneObject>> trail = new();
    /// <summary>
    /// Index of the last trail segment known to be fully shown, -1 for none. Segment i joins points
    /// i and i + 1, so the trail to level 3 is complete at 2, and "levelDisplayedTo + 1 == level"
    /// is the test for arrival.
    /// </summary>
    public static int levelDisplayedTo = -1;
    public static MapTrail? instance;
    /// <summary>
    /// True once a dot has been marched out; it makes the arrival stop the sound and drop the flag.
    /// Returning to a trail already shown leaves it false, so the button then appears without that
    /// effect.
    /// </summary>
    public bool hasMarched;
    public SoundLoop? marchingSound;
    public bool isPlayButtonMovingInCampaignFinishedMode;
    public MapScrollView? scrollRect;

    /// <summary>Times the trail was reset.</summary>
    public static int resets;

    public static int NumberOfLevels => CampaignData.levels.Length;

    public static void Reset()
    {
        resets++;
        levelDisplayedTo = -1;
    }

    protected override void Start()
    {
        instance = this;
        campaignPoints.Clear();
        // Child order is the level order: the flag for level n stands on child n, and child 0 is
        // where the trail begins.
        if (mapPoints != null) foreach (var p in mapPoints.Children) campaignPoints.Add(p.Transform.LocalPosition);
        CreateTrail();
        // Hidden only after CreateTrail, which clones this dot as its template.
        firstDot?.SceneObject.SetActive(false);
        playButton?.SetActive(false);
        if (CampaignData.isCampaignFinished)
        {
            marchingSound?.Stop();
            isPlayButtonMovingInCampaignFinishedMode = true;
        }
        else if (CampaignData.level != levelDisplayedTo + 1) marchingSound?.Play();
        // Rate 1 puts the button on the chosen point at once. The distance is then 0 and the
        // moving mark was set just above, so the arrival plays immediately and shows the button
        // again; this call must therefore stay after both steps.
        UpdateFlagWhenCampaignFinished(1f);
        int level = CampaignData.level;
        // Levels 1-6, 7-12 and 13-18 scroll to the left end, the middle and the right end. Level 0
        // or anything above 18 leaves the view where it is.
        float? target = level switch { >= 1 and <= 6 => 0f, >= 7 and <= 12 => 0.5f, >= 13 and <= 18 => 1f, _ => null };
        if (target is float t) scrollRect?.ScrollTo(t, 0.5f);
    }

    protected override void OnDestroy()
    {
        // Clears the reference only if it is still this object, so a newer map that has already
        // registered itself is kept.
        if (instance == this) instance = null;
    }

    public void CreateTrail()
    {
        trail.Clear();
        for (int i = 0; i + 1 < campaignPoints.Count; i++) CreateSubTrail(i);
    }

    public void CreateSubTrail(int index)
    {
        var from = campaignPoints[index];
        var to = campaignPoints[index + 1];
        var delta = new Vector2(to.X - from.X, to.Y - from.Y);
        float d = delta.Length();
        // Fits a whole number of dots to the distance, with halves going to the even number. At
        // spacing 0.4 a distance of 1.0 gives 2.5, so 2 dots with a step of 0.5, centred at 0.25
        // and 0.75 before the random shift. Points closer than about half a spacing get none.
        int n = (int)MathF.Round(d / SPACING, MidpointRounding.ToEven);
        var dots = new List<SceneObject>();
        if (n > 0 && firstDot != null)
        {
            float step = d / n;
            var dir = delta / d;
            for (int k = 0; k < n; k++)
            {
                var at = new Vector2(from.X, from.Y) + dir * (step * k + step / 2f) + Rand.InsideUnitCircle * RANDOMNESS;
                var dot = SceneObject.Instantiate(firstDot.SceneObject, firstDot.SceneObject.Parent);
                dot.Transform.LocalPosition = new Vector3(at, firstDot.Transform.LocalPosition.Z);
                dot.Transform.LocalScale = Vector3.One;
                dot.SetActive(false);
                dots.Add(dot);
            }
        }
        // Added even when empty, because Grow relies on the list position being the segment index.
        trail.Add(dots);
    }

    protected override void OnFrame()
    {
        UpdateFlagWhenCampaignFinished(0.3f);
        if (World.Current.DeveloperMode) DeveloperKeys();

        bool finished = CampaignData.isCampaignFinished;
        // One growth step per rate seconds while marching; skipping or a finished campaign
        // bypasses the wait. It runs before the button check below, so a trail completed in this
        // step shows the button in the same frame.
        if (shouldSkip || finished || Time.time - lastDotTime > rate) Grow(finished);

        if (playButton == null) return;
        if (finished)
        {
            hasMarched = true;
            playButton.SetActive(true);
            return;
        }
        int level = CampaignData.level;
        if (levelDisplayedTo + 1 != level)
        {
            playButton.SetActive(false);
            return;
        }
        // Only the change from hidden to shown places the button and plays the arrival, so neither
        // repeats on later frames.
        if (!playButton.ActiveSelf)
        {
            playButton.SetActive(true);
            if (level < campaignPoints.Count)
            {
                var p = campaignPoints[level];
                playButton.Transform.LocalPosition = new Vector3(p.X, p.Y, playButton.Transform.LocalPosition.Z);
            }
            if (hasMarched)
            {
                marchingSound?.Stop();
                FlagArrived();
                hasMarched = false;
            }
        }
    }

    void DeveloperKeys()
    {
        // Stays on for this map until N clears it, so segments appear whole instead of dot by dot.
        if (Input.GetKeyDown(Key.Space)) shouldSkip = true;
        if (Input.GetKeyDown(Key.R))
        {
            CampaignData.Reset();
            levelDisplayedTo = 0;
            SceneManager.LoadScene("Map");
        }
        if (Input.GetKeyDown(Key.N))
        {
            CampaignData.NextLevel();
            shouldSkip = false;
        }
        if (Input.GetKeyDown(Key.P) && CampaignData.level > 1)
        {
            CampaignData.PreviousLevel();
            CampaignData.Save();
            shouldSkip = true;
        }
    }

    void Grow(bool finished)
    {
        int level = CampaignData.level;
        for (int i = 0; i <= level - 1 && i < trail.Count; i++)
        {
            // Only the last segment is marched, and only if it was not already complete. At level
            // 3 with nothing shown, segments 0 and 1 appear whole in the first step, while segment
            // 2 gains one dot per step.
            bool marching = i == level - 1 && !finished && !shouldSkip && levelDisplayedTo != level - 1;
            bool shownAny = false;
            foreach (var dot in trail[i])
            {
                if (dot.ActiveSelf) continue;
                dot.SetActive(true);
                lastDotTime = Time.time;
                shownAny = true;
                Tween.PunchScale(dot.Transform, new Vector3(0.6f, 0.6f, 0f), 0.25f, 4);
                if (marching)
                {
                    hasMarched = true;
                    break;
                }
            }
            // A segment counts as complete only on a pass that finds nothing left to show, which
            // is the step after its last dot. An empty segment counts at once.
            if (!shownAny) levelDisplayedTo = Math.Max(levelDisplayedTo, i);
            if (marching && shownAny) break;
        }
    }

    void FlagArrived()
    {
        if (playButton == null) return;
        playButton.GetComponent<Animator>()?.SetTrigger("FlagArrived");
        var flag = playButton.Transform.Find("Flag");
        if (flag != null)
        {
            // Lifts the flag 120 units and lets it fall back to its resting place at zero,
            // overshooting slightly before it settles.
            flag.LocalPosition = new Vector3(0, 120, 0);
            Tween.LocalMove(flag, Vector3.Zero, 0.45f).SetEase(Ease.OutBack);
        }
        SoundSeam.PlayAtCamera("FlagArrived", 1f, 128, SoundSeam.MIXER_UI);
    }

    public void PlayButton()
    {
        // After the campaign the selection is clamped to a real level, so 0 loads "Level1"; before
        // that the current level is used as it is.
        int n = CampaignData.isCampaignFinished ? Math.Clamp(CampaignData.finishedCampaignLevelSelected, 1, NumberOfLevels) : CampaignData.level;
        Game.levelToLoad = "Level" + n.ToString(CultureInfo.InvariantCulture);
        LoadingScreen.Load(this, "Game", true);
    }

    /// <summary>
    /// Moves the button the given share of the remaining way to the chosen point; does nothing
    /// until the campaign is finished. At 0.3 a gap of 10 shrinks to 7, then 4.9, once per call, so
    /// the speed follows the frame rate.
    /// </summary>
    public void UpdateFlagWhenCampaignFinished(float rate)
    {
        if (!CampaignData.isCampaignFinished || playButton == null) return;
        int chosen = Math.Clamp(CampaignData.finishedCampaignLevelSelected, 0, NumberOfLevels);
        Debug.Log("Selected level " + CampaignData.finishedCampaignLevelSelected + " -> " + chosen);
        if (chosen >= campaignPoints.Count) return;
        var target = campaignPoints[chosen];
        var p = playButton.Transform.LocalPosition;
        float k = Math.Clamp(rate, 0f, 1f);
        var np = new Vector3(p.X + (target.X - p.X) * k, p.Y + (target.Y - p.Y) * k, p.Z);
        playButton.Transform.LocalPosition = np;
        float dist = new Vector2(target.X - np.X, target.Y - np.Y).Length();
        // Two thresholds make the arrival play once per move: a gap above 0.1 arms it, and closing
        // to under 0.01 fires and disarms it.
        if (dist > 0.1f) isPlayButtonMovingInCampaignFinishedMode = true;
        if (isPlayButtonMovingInCampaignFinishedMode && dist < 0.01f)
        {
            playButton.SetActive(true);
            FlagArrived();
            isPlayButtonMovingInCampaignFinishedMode = false;
        }
    }

    internal static void ResetForTests()
    {
        resets = 0;
        levelDisplayedTo = -1;
        instance = null;
    }
}

/// <summary>Level buttons on every map point once the campaign is finished.</summary>
public class CampaignFinishedMap : Component
{
    public BBUIButton? buttonPrefab;
    public SceneObject? mapPoints;
    public SceneObject? flag;

    protected override void Start()
    {
        if (!CampaignData.isCampaignFinished)
        {
            SceneObject.SetActive(false);
            return;
        }
        if (buttonPrefab == null || mapPoints == null) return;
        int k = 0;
        foreach (var point in mapPoints.Children)
        {
            // A fresh variable for each pass, so each button keeps its own index; capturing k
            // would give them all the final count.
            int index = k++;
            var copy = SceneObject.Instantiate(buttonPrefab.SceneObject, buttonPrefab.SceneObject.Parent);
            copy.Transform.LocalScale = Vector3.One;
            var p = point.Transform.LocalPosition;
            copy.Transform.LocalPosition = new Vector3(p.X, p.Y, copy.Transform.LocalPosition.Z);
            copy.SetActive(true);
            copy.GetComponent<BBUIButton>()!.OnPointerClickCallBack_Completed.AddListener(() => SelectLevel(index));
        }
        buttonPrefab.SceneObject.SetActive(false);
    }

    public void SelectLevel(int levelIndex)
    {
        Debug.Log("levelIndex=" + levelIndex);
        // Only stores the choice; MapTrail moves the flag and its PlayButton starts the battle.
        // Index 0 becomes 1, so the first two points both select level 1.
        CampaignData.finishedCampaignLevelSelected = Math.Clamp(levelIndex, 1, MapTrail.NumberOfLevels);
    }
}

/// <summary>The "tap to play any level" hint, shown until dismissed once.</summary>
public class TapToPlayAnyLevelOnlyShowOnce : Component
{
    protected override void Start()
    {
        if (Prefs.GetInt("HasSeenTheTapToPlayAnyLevelNotifications", 0) == 1) SceneObject.SetActive(false);
    }

    public void Close()
    {
        Prefs.SetInt("HasSeenTheTapToPlayAnyLevelNotifications", 1);
        Prefs.Save();
        SceneObject.SetActive(false);
    }
}

/// <summary>A horizontal scroll view: its content slides under a clipped viewport, dragged or scrolled to a position.</summary>
public class MapScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IUiClipper
{
    public RectTransform? content;
    /// <summary>
    /// Scroll position from 0 (left end) to 1 (right end), kept apart from the content's position
    /// so it holds even when there is nothing to scroll.
    /// </summary>
    float normalized;

    public UiRect? ClipRect => SceneObject.GetComponent<RectTransform>()?.ScreenRect;

    RectTransform View => SceneObject.GetComponent<RectTransform>()!;

    /// <summary>
    /// How far the content overflows the view, never negative: 3000 wide in a 1000 view gives 2000,
    /// and position 0.5 then puts the content at x = -1000.
    /// </summary>
    float Range => content == null ? 0f : Math.Max(0f, content.Size.X - View.Size.X);

    public float horizontalNormalizedPosition
    {
        get => normalized;
        set
        {
            normalized = Math.Clamp(value, 0f, 1f);
            if (content != null) content.AnchoredPosition = new Vector2(-normalized * Range, content.AnchoredPosition.Y);
        }
    }

    public void ScrollTo(float target, float seconds)
    {
        // Stops the earlier scroll, found by the same id set below, so two animations never write
        // the position together.
        Tween.Kill(this);
        Tween.Value(normalized, target, seconds, v => { if (!IsDestroyed) horizontalNormalizedPosition = v; }).SetEase(Ease.OutCubic).SetId(this).SetUpdate(true);
    }

    protected override void Start() => horizontalNormalizedPosition = normalized;

    /// <summary>
    /// Ends a running scroll so that it does not pull against the finger.
    /// </summary>
    public void OnBeginDrag(PointerEventData e) => Tween.Kill(this);

    public void OnDrag(PointerEventData e)
    {
        float r = Range;
        if (r <= 0f || content == null) return;
        var canvas = View.Canvas;
        float scale = canvas?.ScaleFactor ?? 1f;
        // Turns the pointer's movement into canvas units, then into a share of the range. A drag
        // of 200 at scale 2 over a range of 1000 moves by 0.1; dragging right goes towards the
        // left end. The check above keeps the division from meeting a zero range.
        horizontalNormalizedPosition = normalized - e.Delta.X / scale / r;
    }

    public void OnEndDrag(PointerEventData e) { }

    public void OnScroll(PointerEventData e)
    {
        float r = Range;
        // One unit of wheel movement slides the content 120 units, so over a range of 1200 it
        // changes the position by 0.1.
        if (r > 0f) horizontalNormalizedPosition = normalized - e.ScrollDelta.Y * 120f / r;
    }
}
