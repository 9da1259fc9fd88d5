/*
 * Plays one night as a chain of State methods that OnFrame calls: Begin, SpawnWaves, Night,
 * WaitForWin, Sunrise and End, each moving on through Transition. Start reads the run's progress
 * from the static EndlessDeadsData, and Win writes it back for the next night. LoadBackground
 * gathers the moon, sun, light and renderers that the steps move and tint; lightning and Night
 * both write `backgroundColor`, which ApplyBackgroundColor passes to the renderers. NightSeams
 * holds replaceable handlers for the riser and the bolt, and DawnLight turns the intensity set by
 * Sunrise into a warm wash over the view.
 */
using System.Globalization;
using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// One night of the undead run: the player's army holds its statue on the left until dawn while the night's wave
/// rises out of the ground or walks in from the right. The army, its gold, the statue's damage and the night number
/// go to the next night through <see cref="EndlessDeadsData"/>. The wave itself is made in the other half of this class.
/// </summary>
public partial class EndlessDeads : Level
{
    public delegate void State();

    public const string MOON_TEMPLATE = "LevelBackgrounds/Moon";
    public const string LIGHTNING_EFFECT = "Lightning";
    public const string DIRT_RISE_EFFECT = "DirtRise";
    /// <summary>
    /// Compared with a random value, so about one riser in three comes up among the player's army.
    /// </summary>
    public const float RISER_INSIDE_ARMY_CHANCE = 0.35f;
    public static readonly Vector4 NightTint = new(0.2f, 0.2f, 0.2f, 1f);

    public SceneObject? moon, sun;
    public DawnLight? light;
    public float lightIntensityNormal = 1f;
    public float lightIntensityPeak = 2f;
    public float sunriseCameraPosition = 2f;
    public Vector3 sunPositionBeforeRising = new(3.2f, -4.4f, 0f);
    public Vector3 sunPositionEnd = new(3.2f, 1.6f, 0f);
    public float nightTime = 180f;
    /// <summary>
    /// Despite the name this is the height the moon sinks to by the end of the night, and Night
    /// eases toward it.
    /// </summary>
    public float sunSetPositionY = -1.85f;
    /// <summary>
    /// Holds the moon's starting place relative to the camera, not the sun's; LoadBackground fills
    /// it from the moon template.
    /// </summary>
    public Vector3 originalSunPosition;
    public State? state;
    public float timeInState;
    public ParticleSystem? rain;
    public float scalingFactor = 1.5f;
    public int scalingPeriod = 4;
    public WaveUnit[] waveUnits = [];
    /// <summary>
    /// Compared with `numUnitsToSpawn`: BuildUnitDelayed raises that one when a wait begins and
    /// this one when it ends, so equal counts mean that no delayed unit is still waiting.
    /// </summary>
    public int numUnitsSpawned;
    public int numUnitsToSpawn;
    public int currentDay;
    public string[] endlessLevelMusic = [];
    public static int zombiesKilledBefore;
    public EndlessDeadsNightBackground? deadsBackground;
    public readonly List<Renderer> starRenderers = new();
    /// <summary>
    /// 0 means that no strike has been scheduled yet.
    /// </summary>
    public float nextLightningStrike;
    /// <summary>
    /// Kept in fields because LightningStrike is also invoked by name without arguments, so the
    /// follow-up strikes of a series reuse the same two ends.
    /// </summary>
    public Vector3 lightningTop, lightningBottom;

    /// <summary>The colour of the background layer's material (the stars keep their own), kept in floats so that
    /// the slow easing toward dawn is not lost to rounding.</summary>
    public Vector4 backgroundColor = Vector4.One;
    readonly List<Renderer> backgroundRenderers = new();
    /// <summary>
    /// The colour last given to the renderers, kept so that they are written to only when it
    /// changes.
    /// </summary>
    Color appliedBackground = Color.Clear;

    static Game? G => Game.instance;

    public override GAME_TYPE GetGameType() => GAME_TYPE.ENDLESS_DEADS;

    public override void Apply(Definition source)
    {
        base.Apply(source);
        var d = definition!;
        waveUnits = d.waveUnits;
        nightTime = d.nightTime;
        sunSetPositionY = d.sunSetPositionY;
        endlessLevelMusic = d.endlessLevelMusic;
    }

    // ---- the level's start --------------------------------------------------------------------------------

    protected override void Start()
    {
        var game = G;
        // A copy for this battle: Win raises the stored number, while the strength of the undead
        // goes on using this night's.
        currentDay = EndlessDeadsData._currentDay;
        state = Begin;
        if (game?.endlessDeadsDay != null)
        {
            game.endlessDeadsDay.SetActive(true);
            var label = game.endlessDeadsDay.GetComponentInChildren<TextGraphic>(true);
            if (label != null) label.Text = NightName(currentDay);
        }
        if (game?.friendlyTeam != null)
        {
            if (currentDay > 0) RestoreArmy(game);
            else BuildFirstArmy(game);
        }

        var scroll = game?.hud?.startOfGameScroll;
        if (scroll != null)
        {
            Debug.Log("Set the night text");
            if (scroll.titleText != null) scroll.titleText.Text = NightName(currentDay) + " " + Term("Survivors");
            // Switched off and on again, so that it is freshly activated even if it was already
            // showing.
            scroll.endlessDeadSurvivorsDisplay?.SetActive(false);
            scroll.endlessDeadSurvivorsDisplay?.SetActive(true);
            // Read after RestoreArmy, so the scroll shows the gold carried over from the last
            // night.
            if (scroll.endlessDeadGold != null && game?.friendlyTeam != null)
                scroll.endlessDeadGold.Text = game.friendlyTeam.gold.ToString(CultureInfo.InvariantCulture);
        }

        for (int i = 0; i <= 10; i++)
            Debug.Log("Day " + i.ToString(CultureInfo.InvariantCulture) + ": " + GetWaveRating(i).ToString(CultureInfo.InvariantCulture));

        zombiesKilledBefore = EndlessDeadsData._zombiesKilled;
        // The handler returns the count saved at the start of this night, not the running total in
        // EndlessDeadsData.
        EndOfBattleSeams.ZombiesKilledBefore = () => zombiesKilledBefore;
        Debug.Log("Zombies Killed before: " + zombiesKilledBefore.ToString(CultureInfo.InvariantCulture));
        if (sun != null) sun.Transform.LocalPosition = sunPositionBeforeRising;
    }

    /// <summary>"Night" and the night's number as the player counts it (from 1).</summary>
    public static string NightName(int day) => Term("Night") + " " + (day + 1).ToString(CultureInfo.InvariantCulture);

    static string Term(string term)
    {
        // A term without a translation is shown as it stands, so a label is not left blank.
        string t = Localization.Get(term);
        return string.IsNullOrEmpty(t) ? term : t;
    }

    void RestoreArmy(Game game)
    {
        var friendly = game.friendlyTeam!;
        var army = EndlessDeadsData._units;
        var kinds = army.units ?? [];
        var losses = army.healthLoss ?? [];
        for (int i = 0; i < kinds.Length; i++)
        {
            // The statue is not rebuilt as a unit; its damage is carried separately and taken off
            // at the end of this method.
            if (kinds[i] == Unit.Type.STATUE) continue;
            var unit = friendly.BuildUnit(kinds[i], true);
            // Skipping by index keeps the two arrays in step: the loss at i belongs to the unit at
            // i even when an earlier one could not be built.
            if (unit == null) continue;
            // A shorter loss list leaves the rest at full health; a unit never comes back dead.
            if (i < losses.Length) unit.health = Math.Max(1f, unit.maxHealth - losses[i]);
        }
        // Set after the units are built, so whatever building did to the gold is overwritten by
        // the stored sum.
        friendly.gold = EndlessDeadsData._gold;
        float damage = EndlessDeadsData._statueHealthLost;
        Debug.Log("Health: " + damage.ToString(CultureInfo.InvariantCulture));
        // The stored figure is the whole damage measured from full health, so this relies on the
        // statue being unhurt when the night starts.
        if (game.friendlyStatue != null) game.friendlyStatue.health -= damage;
    }

    /// <summary>The first night's four defenders around the statue, and a fallen Dudozedi beside it as scenery.</summary>
    void BuildFirstArmy(Game game)
    {
        var friendly = game.friendlyTeam!;
        // Without a statue the defenders are placed around the world's origin.
        var s = game.friendlyStatue?.Transform.Position ?? Vector3.Zero;
        foreach (var (kind, offset) in new (Unit.Type, Vector3)[]
                 {
                     (Unit.Type.MINER, new(2f, 0f, 0f)), (Unit.Type.VOZIRERE_DAVEZUV, new(4f, 0f, 0f)),
                     (Unit.Type.ARCHER, new(3f, 1f, 0f)), (Unit.Type.ZUZUDIVARE_ENDLESS_DEADS, new(3f, -1f, 0f)),
                 })
            friendly.BuildUnit(kind, true)?.SetPosition(s + offset);
        LayFallenDudozedi(s + new Vector3(-2f, -0.9f, 0f));
    }

    static void LayFallenDudozedi(Vector3 at)
    {
        if (!AssetCache.units.ContainsKey(Unit.Type.DUDOZEDI)) return;
        var obj = AssetCache.GetUnit(Unit.Type.DUDOZEDI);
        var unit = obj.GetComponent<Unit>();
        var skeleton = obj.GetComponentInChildren<SkeletonAnimation>(true);
        if (skeleton != null && skeleton.IsValid)
        {
            skeleton.Skeleton.SetAttachment("helm", "upgrades/dudozedihat1");
            var death = unit?.DeathAnimations is { Length: > 0 } names ? names[0] : null;
            // SetAnimation needs a name the skeleton has, so without a matching death animation
            // the body keeps its default pose.
            if (death != null && skeleton.Skeleton.Data.FindAnimation(death) != null)
            {
                // Shows the end of the death at once instead of playing it: no looping, no blend
                // from an earlier pose, and the track time already at the animation's end.
                var entry = skeleton.AnimationState.SetAnimation(0, death, false);
                entry.MixDuration = 0f;
                entry.Alpha = 1f;
                entry.TimeScale = 10000f;
                entry.TrackTime = entry.AnimationEnd;
            }
        }
        obj.Transform.Position = at;
        Game.SetRenderLayer(obj, at.Y);
        // With the unit disabled, its body kinematic and its collider off, the corpse neither acts
        // nor takes part in collisions.
        if (unit != null) unit.Enabled = false;
        var body = obj.GetComponent<Rigidbody2D>();
        if (body != null) body.isKinematic = true;
        var collider = obj.GetComponentInChildren<Collider2D>(true);
        if (collider != null) collider.Enabled = false;
    }

    // ---- scenery --------------------------------------------------------------------------------------------

    public override void LoadBackground()
    {
        base.LoadBackground();
        var cam = Camera.main;
        var moonTemplate = Templates.Get(MOON_TEMPLATE);
        if (moonTemplate != null)
        {
            moon = SceneObject.Instantiate(moonTemplate);
            // Parented without keeping its world place, so the template's position becomes an
            // offset from the camera, and the moon stays in view as the camera moves.
            if (cam != null) moon.SetParent(cam.SceneObject, false);
            var p = moon.Transform.LocalPosition;
            originalSunPosition = new Vector3(p.X, p.Y, 19.5f);
        }
        var music = BattleMusic;
        if (music != null && endlessLevelMusic.Length > 0)
        {
            SoundResources.Register();
            // The playlist wraps round: with three tracks, night index 4 plays entry 1.
            var clip = Resources.Load<AudioClip>("Music/" + endlessLevelMusic[EndlessDeadsData._currentDay % endlessLevelMusic.Length]);
            if (clip != null)
            {
                music.Clip = clip;
                music.Play();
            }
        }
        var sunTemplate = Templates.Get(Sunset.SUN_TEMPLATE);
        if (sunTemplate != null)
        {
            sun = SceneObject.Instantiate(sunTemplate);
            sun.Tag = Sunset.TAG_SUN;
            if (cam != null) sun.SetParent(cam.SceneObject, true);
            sun.Transform.LocalPosition = sunPositionBeforeRising;
        }
        // A light already in the scene is preferred, and one is made on the camera only when none
        // is found.
        light = SceneObject.FindObjectOfType<DawnLight>();
        if (light == null && cam != null) light = DawnLight.Create(cam.SceneObject);

        deadsBackground = backgroundObject?.GetComponentInChildren<EndlessDeadsNightBackground>(true);
        // The stars are collected before the background loop below, which leaves them out so that
        // Night can fade them on their own.
        starRenderers.Clear();
        if (deadsBackground?.stars != null) starRenderers.AddRange(deadsBackground.stars.GetComponentsInChildren<Renderer>(true));
        backgroundRenderers.Clear();
        if (backgroundObject != null)
            foreach (var r in backgroundObject.GetComponentsInChildren<Renderer>(true))
                if (!starRenderers.Contains(r)) backgroundRenderers.Add(r);
        rain = foregroundObject?.GetComponentInChildren<Rain>(true)?.GetComponent<ParticleSystem>();
    }

    public override void DestroyBackground()
    {
        base.DestroyBackground();
        foreach (var o in SceneObject.FindAllWithTag(Sunset.TAG_SUN)) SceneObject.DestroyImmediate(o);
        backgroundRenderers.Clear();
        starRenderers.Clear();
    }

    void ApplyBackgroundColor()
    {
        var c = Color.FromFloats(backgroundColor.X, backgroundColor.Y, backgroundColor.Z, backgroundColor.W);
        // Compared after conversion to Color, so easing steps too small to change the converted
        // colour cost no renderer writes.
        if (c == appliedBackground) return;
        appliedBackground = c;
        foreach (var r in backgroundRenderers)
            if (!r.IsDestroyed) r.Tint = c;
    }

    // ---- each frame -----------------------------------------------------------------------------------------

    protected override void OnFrame()
    {
        // Time is added before the step runs, so a step's first call after a Transition already
        // sees one frame's time.
        timeInState += Time.deltaTime;
        state?.Invoke();
        base.OnFrame();
        // Comes after the step and before the lightning, so a flash set by UpdateLightning reaches
        // the renderers in the next frame, once that frame's step has run.
        ApplyBackgroundColor();
        UpdateLightning();
        if (World.Current.DeveloperMode) DeveloperKeys();
    }

    void DeveloperKeys()
    {
        if (Input.GetKeyDown(Key.M)) Win();
        if (Input.GetKeyDown(Key.O)) RiserSpawn(Rand.Value < RISER_INSIDE_ARMY_CHANCE);
        if (Input.GetKeyDown(Key.P)) SpawnUnit(Unit.Type.ZOMBIE_VAD);
    }

    void Transition(State next)
    {
        state = next;
        timeInState = 0f;
    }

    /// <summary>How far the night has gone, easing from 0 at dusk to 1 at dawn.</summary>
    public float NightProgress => (1f - MathF.Cos(MathF.PI * timeInState / nightTime)) / 2f;

    public void Begin()
    {
        Transition(SpawnWaves);
        backgroundColor = NightTint;
        var game = G;
        game?.enemyTeam?.wall?.SetActive(false);
        if (game?.enemyWall != null)
        {
            var p = game.enemyWall.Transform.Position;
            game.enemyWall.Transform.Position = new Vector3(p.X - 5f, p.Y, p.Z);
        }
    }

    public void SpawnWaves()
    {
        // Reset before the wave is started, because BuildUnitDelayed counts up from here and Night
        // compares the result.
        numUnitsSpawned = 0;
        SpawnWave(nightTime * 0.5f + 0.35f * Rand.Value, 0f);
        Transition(Night);
    }

    public void Night()
    {
        // Slow at both ends: with a night of 180, progress is about 0.15 at 45 seconds, 0.5 at 90
        // and 1 at 180.
        float p = NightProgress;
        if (moon != null)
            moon.Transform.LocalPosition = new Vector3(originalSunPosition.X, Lerp(originalSunPosition.Y, sunSetPositionY, p), originalSunPosition.Z);
        var target = Vector4.Lerp(NightTint, Vector4.One, p);
        // Closes part of the remaining gap each frame: a frame of 0.02 seconds covers 4% of it.
        // This also brings the sky back from the white that a lightning strike sets. The clamp
        // keeps a long frame from overshooting the target.
        backgroundColor = Vector4.Lerp(backgroundColor, target, Math.Clamp(2f * Time.deltaTime, 0f, 1f));
        var starColor = Color.Lerp(Color.White, Color.White.WithAlpha(0f), p);
        foreach (var r in starRenderers)
            if (!r.IsDestroyed) r.Tint = starColor;

        var game = G;
        // With no delayed unit waiting and the enemy side empty, the clock gains ten extra seconds
        // per second, so the night runs eleven times as fast until an enemy appears.
        if (numUnitsSpawned == numUnitsToSpawn && game?.enemyTeam != null && game.enemyTeam.population == 0)
        {
            Debug.Log("Speed up");
            timeInState += 10f * Time.deltaTime;
        }
        // Dawn depends on the clock alone, so the night ends even with undead still on the field.
        if (timeInState > nightTime)
        {
            Transition(WaitForWin);
            return;
        }
        // Above 45 units on both sides together the rain stops, and this step does not start it
        // again.
        if (game?.friendlyTeam != null && game.enemyTeam != null && game.friendlyTeam.population + game.enemyTeam.population > 45)
            rain?.Stop();
    }

    public void WaitForWin()
    {
        if (timeInState > 2f)
        {
            Win();
            // Follows in the same call, so Win is tried once from here, and the sunrise plays
            // whether or not the night was counted.
            Transition(Sunrise);
        }
    }

    public void Sunrise()
    {
        FixCameraToPosition(sunriseCameraPosition);
        float t = timeInState;
        if (t < 4f && sun != null)
        {
            // Eases the sun up over four seconds, with half the way done at two.
            float k = Math.Clamp((1f - MathF.Cos(MathF.PI * t / 4f)) / 2f, 0f, 1f);
            sun.Transform.LocalPosition = Vector3.Lerp(sunPositionBeforeRising, sunPositionEnd, k);
        }
        // The light swells from one second on: with intensities 1 and 2 it is 1.5 at two seconds,
        // 2 at three and close to 1.5 at four, where it is left.
        if (t > 1f && t < 4f && light != null)
            light.intensity = Lerp(lightIntensityNormal, lightIntensityPeak, (1f - MathF.Cos(MathF.PI * (t - 1f) / 2f)) / 2f);
        if (t > 6f) Transition(End);
    }

    /// <summary>
    /// An empty last step: the sunrise is over, and OnFrame goes on with the lightning and
    /// background colour.
    /// </summary>
    public void End() { }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    // ---- the level's rules ----------------------------------------------------------------------------------

    public override void UpdateWinCondition()
    {
        var game = G!;
        // Only defeat is decided here; victory comes from WaitForWin through Win, when the night's
        // clock has run out.
        if (game.friendlyStatue != null && game.friendlyStatue.IsDead()) game.Lose();
    }

    public override void EndOfGameCheeringAndStatueFall() { }

    /// <summary>One undead of the enemy side, stronger every few nights.</summary>
    public override Unit? SpawnUnit(Unit.Type type)
    {
        var unit = G?.enemyTeam?.BuildUnit(type, true);
        if (unit == null) return null;
        // The division is between whole numbers, so strength rises in jumps. With factor 1.5 and
        // period 4, day indexes 5 to 7 give 1, day 8 gives 1.5 and day 12 gives 2.25.
        float m = StrengthMultiplier(currentDay, scalingFactor, scalingPeriod);
        unit.healthMutliplier = m;
        unit.damageMultiplier = m;
        return unit;
    }

    /// <summary>1 up to night index 4, then times <paramref name="factor"/> every <paramref name="period"/> nights after it.</summary>
    public static float StrengthMultiplier(int day, float factor, int period) =>
        day > 4 && period > 0 ? MathF.Pow(factor, (day - 4) / period) : 1f;

    public Unit? BuildUnit(Unit.Type type) =>
        type == Unit.Type.ZOMBIE_RISER ? RiserSpawn(Rand.Value < RISER_INSIDE_ARMY_CHANCE) : SpawnUnit(type);

    public System.Collections.IEnumerator BuildUnitDelayed(Unit.Type type, float delay)
    {
        // Counted before the wait, so Night does not speed up while this unit is still to come.
        numUnitsToSpawn++;
        yield return new WaitForSeconds(delay);
        // Raised in the same resumption that builds the unit, so no frame passes with the counts
        // equal and the unit not yet built.
        numUnitsSpawned++;
        BuildUnit(type);
    }

    public void DelayedRiserSpawn() => RiserSpawn(Rand.Value < RISER_INSIDE_ARMY_CHANCE);

    /// <summary>A riser coming out of the ground ahead of the undead, or now and then among the player's army.</summary>
    public override Unit? RiserSpawn(bool insideFriendlyArmy)
    {
        var u = SpawnUnit(Unit.Type.ZOMBIE_RISER);
        // A riser that could not be built, or has no team, is returned without being placed.
        if (u?.team == null) return u;
        var side = u.team;
        float baseX = side.mostForwardUnit != null ? side.mostForwardUnit.Transform.Position.X : side.averageMilitaryPositionX;
        // The offset of up to 12 added below then spreads risers evenly about the army's average
        // position: with an average of 10, x lies between 4 and 16.
        if (insideFriendlyArmy && side.enemyTeam != null) baseX = side.enemyTeam.averageMilitaryPositionX - 6f;
        float wallX = G?.friendlyWall?.Transform.Position.X ?? float.NegativeInfinity;
        // The friendly wall is the left limit, so no riser comes up behind it. Without a wall the
        // limit is negative infinity and changes nothing.
        float x = Math.Max(baseX + 12f * Rand.Value, wallX);
        float y = Game.BATTLEFIELD_TOP + (Game.BATTLEFIELD_BOTTOM - Game.BATTLEFIELD_TOP) * Rand.Value;
        float z = u.Transform.Position.Z;
        u.SetPosition(new Vector3(x, y, z));
        u.directionFacing = u.intendedRunDirection = -1f;

        var dirt = EndOfBattleSeams.TakeEffect(DIRT_RISE_EFFECT);
        // A missing effect drops only the dirt; the sound and the rise still follow.
        if (dirt != null)
        {
            dirt.Transform.Position = new Vector3(x, y + 0.1f, z + y - 0.1f);
            Game.SetRenderLayer(dirt, y);
        }
        SoundSeam.PlayRandomSound("DeadsRiseDirt", Transform.Position, 1f, false, 128, SoundSeam.MIXER_DEFAULT);
        // Called after SetPosition because the handler works around the place where the riser
        // stands.
        NightSeams.RiseFromGround(u);
        return u;
    }

    // ---- the night won --------------------------------------------------------------------------------------

    /// <summary>Stores the surviving army for the next night, advances the night and declares the win. A battle
    /// already decided (the statue fell before dawn) is never counted as a night survived.</summary>
    public void Win()
    {
        var game = G;
        if (game?.friendlyTeam == null) return;
        if (game.hasEnded)
        {
            Debug.Log("The battle has ended: the night is not counted");
            return;
        }
        Debug.Log("Finish");
        var friendly = game.friendlyTeam;
        // Read before the number is advanced below, so the achievement check uses the night just
        // fought: index 9 is the tenth night.
        int storedDay = EndlessDeadsData._currentDay;
        var kinds = new List<Unit.Type>();
        var losses = new List<float>();
        foreach (var unit in friendly.units)
        {
            // Minions are left behind and do not go on to the next night.
            if (unit.type == Unit.Type.MINION) continue;
            kinds.Add(unit.prefabType);
            // Added together with the kind, since RestoreArmy pairs the two lists by index. The
            // loss is stored rather than the health, so it can be taken off the unit's maximum
            // when it is rebuilt.
            losses.Add(unit.maxHealth - unit.health);
            if (unit.prefabType == Unit.Type.VOZIRERE_DAVEZUV && storedDay == 9)
                AchievementsData.Unlock(AchievementsData.AchievementType.ENDLESS_DEAD_DAVEZUV_LIVES);
        }
        float queued = 0f;
        // Units still in the queue are not stored but turned back into gold at their cost: 120
        // gold with queued units of 150 and 300 carries over 570. A type without data adds
        // nothing.
        foreach (var q in friendly.buildQueue) queued += Unit.GetUnitData(q.type)?.cost ?? 0;
        Debug.Log("Cost of units in queue: " + queued.ToString(CultureInfo.InvariantCulture));

        EndlessDeadsData._units = new EndlessDeadsData.Units { units = kinds.ToArray(), healthLoss = losses.ToArray() };
        EndlessDeadsData._gold = friendly.gold + (int)MathF.Floor(queued);
        var statue = game.friendlyStatue;
        // Includes the damage RestoreArmy applied at the start, so it replaces the stored figure
        // and must not be added to it.
        float lost = statue != null ? statue.maxHealth - statue.health : 0f;
        EndlessDeadsData._statueHealthLost = lost;
        Debug.Log("Save health: " + (statue?.health ?? 0f).ToString(CultureInfo.InvariantCulture) + " " + lost.ToString(CultureInfo.InvariantCulture));

        EndlessDeadsData._currentDay = storedDay + 1;
        Debug.Log("Win: " + EndlessDeadsData._currentDay.ToString(CultureInfo.InvariantCulture));
        // Comes last, so the army, gold and night number are already stored when the end of the
        // battle is handled.
        game.Win();
    }

    // ---- lightning ------------------------------------------------------------------------------------------

    void UpdateLightning()
    {
        float now = Time.time;
        if (now < nextLightningStrike) return;
        // The first call only schedules, so a level does not open with a strike. Later gaps are
        // (10r + 4) * 2 seconds, from 8 to 28.
        if (nextLightningStrike != 0f) StrikeSeries();
        nextLightningStrike = now + (10f * Rand.Value + 4f) * 2f;
    }

    void StrikeSeries()
    {
        float r1 = Rand.Value, r2 = Rand.Value;
        lightningTop = new Vector3(20f * r1 - 10f, -5f, 19f);
        // Uses the same r1 as the other end, so the two ends lie at most one unit apart in x and
        // the bolt runs nearly upright.
        lightningBottom = new Vector3(20f * r1 - 11f + 2f * r2, 5f, 19f);
        LightningStrike();
        // Half of the series get a second strike within 0.3 seconds, and half of those a third.
        if (Rand.Value > 0.5f)
        {
            Invoke(nameof(LightningStrike), 0.3f * Rand.Value);
            if (Rand.Value > 0.5f) Invoke(nameof(LightningStrike), 0.3f * Rand.Value);
        }
    }

    public void LightningStrike()
    {
        SoundSeam.PlayAtCamera("Thunder", 1f, 50, SoundSeam.MIXER_DUCK2);
        var bolt = EndOfBattleSeams.TakeEffect(LIGHTNING_EFFECT);
        var cam = Camera.main;
        if (bolt != null)
        {
            if (cam != null) bolt.SetParent(cam.SceneObject, false);
            bolt.Transform.LocalPosition = Vector3.Zero;
            NightSeams.Strike(bolt, lightningTop, lightningBottom);
        }
        // Turns the background fully bright even when no bolt effect was available; during the
        // night, Night eases it dark again.
        backgroundColor = Vector4.One;
    }

    internal static new void ResetForTests() => zombiesKilledBefore = 0;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        backgroundRenderers.Clear();
        starRenderers.Clear();
    }
}

/// <summary>Calls from the night into the undead units and the lightning bolt, each in one place.</summary>
public static class NightSeams
{
    /// <summary>A riser has just been placed: it comes out of the ground, knocking back who stands there.</summary>
    public static Action<Unit> RiseFromGround = _ => { };

    /// <summary>Draws a bolt on a lightning effect between two points in the camera's space.</summary>
    public static Action<SceneObject, Vector3, Vector3> Strike = (_, _, _) => { };

    internal static void ResetForTests()
    {
        // Back to handlers that do nothing, so one test's handlers are not called in the next.
        RiseFromGround = _ => { };
        Strike = (_, _, _) => { };
    }
}

/// <summary>The scene's light as the battle draws it: above its normal intensity it washes the view with a warm glow.</summary>
public class DawnLight : Component
{
    public float intensity = 1f;
    public float normalIntensity = 1f;
    /// <summary>
    /// Set only by Create; on a light made any other way it stays null and OnLateFrame draws
    /// nothing.
    /// </summary>
    ShapeRenderer? wash;

    public static DawnLight Create(SceneObject camera)
    {
        // A child of the camera, so the rectangle covers the view wherever the camera goes. It
        // starts transparent and shows only once the intensity rises above normal.
        var o = camera.CreateChild("Light");
        o.Transform.LocalPosition = new Vector3(0f, 0f, 10f);
        var light = o.AddComponent<DawnLight>();
        light.wash = o.AddComponent<ShapeRenderer>();
        light.wash.Shape = ShapeKind.Rect;
        light.wash.Size = new Vector2(40f, 20f);
        light.wash.Fill = Color.Hex("#ffe2a8");
        light.wash.SortingLayer = Game.LAYER_FOREGROUND;
        light.wash.SortingOrder = 900;
        light.wash.Tint = Color.White.WithAlpha(0f);
        return light;
    }

    protected override void OnLateFrame()
    {
        if (wash == null) return;
        // With a normal intensity of 1, an intensity of 1.5 gives an alpha of 0.15 and 2 gives the
        // cap of 0.3; at or below normal the wash is invisible.
        float a = Math.Clamp((intensity - normalIntensity) * 0.3f, 0f, 0.3f);
        wash.Tint = Color.White.WithAlpha(a);
    }
}
