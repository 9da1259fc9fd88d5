/*
 * Turns the static state of TournamentData into the bracket screen and starts the battle of the
 * current round. OnEnable fills the cards first, because the scrolling and the delayed animations
 * work on the card references that FillTournamentLadder leaves in fields. OnFrame then steers the
 * view, while the button leads either to PlayNextRound or to the collection of the crown. Each
 * TournamentCard passes its portrait to a ProfileImage, which owns the clone it shows.
 * TournamentGemSelector stands apart and only reads the difficulty.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// The tournament's ladder screen: thirty-one cards laid out as a bracket, one per entry of the five rows, with the
/// player's and the current opponent's cards highlighted, the previous opponent eliminated, a panel describing the
/// next round and the button that plays it (or, once the final is won, collects the crown). The view scrolls by
/// itself to the player's match and lets the player drag it after a few seconds.
/// </summary>
public class TournamentLadder : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Seconds after opening in which the view moves by itself and the scroll rectangle stays
    /// disabled.
    /// </summary>
    public const float SECONDS_BEFORE_DRAG = 4f;
    public const float SECONDS_ON_PREVIOUS_ROUND = 3f;

    public Text? levelTitle, levelDescription, opponentName;
    public ProfileImage? opponentProfileImage;
    /// <summary>
    /// Set by FillTournamentLadder. The two previous-round cards stay null in the first round, and
    /// opponentCard stays null once the tournament is won.
    /// </summary>
    public SceneObject? playerCard, opponentCard, previousRoundCard, previousRoundOpponentCard, winnerCard;
    public Text? continueText;
    public ScrollRect? scrollRect;
    public RectTransform? gameLadderTransform;
    public RectTransform? boundingBoxOfLadder;
    /// <summary>
    /// The unscaled time at which the screen was enabled, not a duration; SinceOpened gives the
    /// elapsed seconds.
    /// </summary>
    public float timeSinceScreenOpened;
    public float lastDragTime;
    public bool isDragging;
    public TournamentMenu? tournamentMenu;

    protected override void OnEnable()
    {
        FillTournamentLadder();
        // The slot is chosen before the load, so the load works on the tournament's save.
        // PlayNextRound later saves campaign data without choosing a slot and depends on this one.
        CampaignData.SetSaveSlot(CampaignData.TOURNAMENT_SAVE_SLOT);
        CampaignData.Load();
        // At 3.2 seconds the view has just left the previous match (SECONDS_ON_PREVIOUS_ROUND), so
        // the highlight plays on the current one; the elimination at 0.5 seconds plays while the
        // previous match is still in view.
        Invoke(nameof(AnimateCurrentRoundWinnersDelayed), 3.2f);
        Invoke(nameof(AnimatePreviousRoundLoserDelayed), 0.5f);
        // Must be set before MoveScreenToPlayer, which chooses the match to show by the time since
        // opening.
        timeSinceScreenOpened = Time.unscaledTime;
        MoveScreenToPlayer(1f);
        if (continueText != null)
            continueText.Text = Localization.Get(TournamentData.HasWonTournament() ? "RECEIVE CROWN" : "PLAY NEXT ROUND");
    }

    protected override void OnDisable()
    {
        // Without this, an animation still pending when the screen closes could fire later, on top
        // of those the next OnEnable schedules.
        CancelInvoke(nameof(AnimateCurrentRoundWinnersDelayed));
        CancelInvoke(nameof(AnimatePreviousRoundLoserDelayed));
    }

    float SinceOpened => Time.unscaledTime - timeSinceScreenOpened;

    protected override void OnFrame()
    {
        if (scrollRect != null) scrollRect.Enabled = SinceOpened > SECONDS_BEFORE_DRAG;
        // After the opening seconds the view drifts back to the player once nothing has been
        // dragged or scrolled for a second. Each call covers 2.5% of the remaining way: 100 units
        // off becomes 97.5, then about 95.
        if (SinceOpened < SECONDS_BEFORE_DRAG || (!isDragging && Time.unscaledTime - lastDragTime > 1f))
            MoveScreenToPlayer(0.025f);
    }

    public void OnBeginDrag(PointerEventData e)
    {
        isDragging = true;
        lastDragTime = Time.unscaledTime;
    }

    public void OnDrag(PointerEventData e) => lastDragTime = Time.unscaledTime;

    public void OnScroll(PointerEventData e) => lastDragTime = Time.unscaledTime;

    public void OnEndDrag(PointerEventData e)
    {
        isDragging = false;
        lastDragTime = Time.unscaledTime;
    }

    /// <summary>Every card below the screen, in hierarchy order: row 0 first, then rows 1 to 4 left to right.</summary>
    public List<TournamentCard> Cards() => SceneObject.GetComponentsInChildren<TournamentCard>(true).ToList();

    /// <summary>
    /// Pairs tree entries with cards purely by position, so the hierarchy order must match the
    /// ladder: row r begins at card 2^r - 1. With tier 2, cards 0 to 2 are unknown, cards 3 to 6
    /// are the semi finals, and cards 7 to 30 are the rounds already played.
    /// </summary>
    public void FillTournamentLadder()
    {
        var cards = Cards();
        winnerCard = cards.Count > 0 ? cards[0].SceneObject : null;
        // Cleared first because the loop keeps the first match it meets by testing for null; old
        // references would otherwise survive a refill.
        playerCard = opponentCard = previousRoundCard = previousRoundOpponentCard = null;
        int tier = TournamentData.tier;
        Debug.Log("Tournament Tier: " + tier.ToString(CultureInfo.InvariantCulture));
        var opponent = TournamentData.GetOpponent(0);
        var previous = TournamentData.GetOpponent(1);
        var tree = TournamentData.tournamentTree;

        int next = 0;
        for (int r = 0; r < tree.Count && r < TournamentData.NUM_ROUNDS; r++)
        {
            foreach (var e in tree[r])
            {
                // With fewer cards than entries the whole method ends here, and the round panel
                // below is not updated.
                if (next >= cards.Count) return;
                var card = cards[next++];
                card.star?.SetActive(false);
                if (r < tier)
                {
                    // A round still ahead: an empty place.
                    card.ShowUnknown();
                    continue;
                }
                card.SetName(TournamentData.PersonalityOf(e)?.name ?? (e == Personality.Type.PLAYER ? Localization.Get("ladder_you") : ""));
                string key = PortraitArt.KeyOf(e.ToString());
                var portrait = PortraitFor(key, e == Personality.Type.PLAYER);

                bool firstRound = tier == TournamentData.NUM_ROUNDS - 1;
                // Winners appear in their row and in each row below it, and rows run from the top
                // down, so the first hit is the card in row tier. With tier 3 the opponent stands
                // in rows 3 and 4, and the card of row 3 is kept.
                if (opponent != null && e == opponent.type && opponentCard == null)
                {
                    opponentCard = card.SceneObject;
                    if (!firstRound) card.Trigger(TournamentCard.TO_BE_REVEALED);
                }
                if (e == Personality.Type.PLAYER && playerCard == null)
                {
                    playerCard = card.SceneObject;
                    if (!firstRound) card.Trigger(TournamentCard.TO_BE_REVEALED);
                    card.star?.SetActive(true);
                }
                if (previous != null && e == previous.type && r > tier && previousRoundOpponentCard == null)
                    previousRoundOpponentCard = card.SceneObject;
                // The first player card below row tier is the one in row tier + 1, the match just
                // won. With tier 4 there is no such row.
                if (e == Personality.Type.PLAYER && r > tier && previousRoundCard == null)
                {
                    Debug.Log("Previous Round Card: " + r.ToString(CultureInfo.InvariantCulture) + " " + tier.ToString(CultureInfo.InvariantCulture));
                    previousRoundCard = card.SceneObject;
                }
                // Marks entries of played rows that did not reach the current one: with tier 2, a
                // row 4 entry missing from row 2 lost in row 4 or row 3. The test tier > 0 also
                // keeps a tier of -1 from indexing the tree.
                if (r > tier && tier > 0 && !tree[tier].Contains(e)) card.Trigger(TournamentCard.ALREADY_ELIMINATED);
                // When no portrait is found, the frame keeps its former state.
                if (portrait != null) card.ShowPortrait(portrait, e == Personality.Type.PLAYER);
            }
        }

        // A won tournament has no opponent, so the panel then keeps its former texts and picture.
        if (opponent != null)
        {
            var level = getLevelToLoad();
            if (level != null)
            {
                if (levelTitle != null) levelTitle.Text = Localization.Get(level.levelTitle);
                if (levelDescription != null) levelDescription.Text = Localization.Get(level.levelDescription);
            }
            if (opponentName != null) opponentName.Text = opponent.name;
            string full = PortraitArt.KeyOf(opponent.type.ToString()) + "Full";
            Debug.Log(full);
            if (Templates.Get(PortraitArt.CharacterFolder + full) is { } picture) opponentProfileImage?.Show(picture);
        }
    }

    /// <summary>The portrait of a key: the menu's table first, then the packaged one (the avatar's for the player).</summary>
    SceneObject? PortraitFor(string key, bool player)
    {
        if (tournamentMenu != null && TournamentMenu.avatars.TryGetValue(key, out var p)) return p;
        return Templates.Get(PortraitArt.ProfileFolder + (player ? TournamentData.avatar : key));
    }

    public void MoveScreenToPlayer(float rate)
    {
        if (playerCard == null || gameLadderTransform == null) return;
        // In the opening seconds the rate is 0.1 whatever the caller passes; while the previous
        // match is shown the factor is 1, a jump instead of a glide.
        if (SinceOpened < SECONDS_BEFORE_DRAG) rate = 0.1f;
        int tier = TournamentData.tier;
        SceneObject first;
        SceneObject? second;
        float factor;
        bool shift;
        if (SinceOpened < SECONDS_ON_PREVIOUS_ROUND && previousRoundCard != null)
        {
            (first, second, factor, shift) = (previousRoundCard, previousRoundOpponentCard, 1f, tier >= 1);
        }
        else
        {
            (first, second, factor, shift) = (playerCard, opponentCard, rate, tier >= 2);
        }
        var a = LocalInLadder(first);
        // Moving the bracket by the negative midpoint of the two cards centres the match: cards at
        // (-600, 100) and (-600, -100) give the target (600, 0).
        var target = second != null ? -(a + LocalInLadder(second)) / 2f : -a;
        if (shift && winnerCard != null && boundingBoxOfLadder != null)
        {
            var d = LocalInLadder(winnerCard) - LocalInLadder(playerCard);
            // Normalizing a zero vector gives NaN, which would end up in the bracket's position;
            // it occurs when the player's card is the winner's card.
            d = d.LengthSquared() > 0f ? Vector2.Normalize(d) : Vector2.Zero;
            float playerWidth = playerCard.GetComponent<RectTransform>()?.Rect.Width ?? 0f;
            // Moves the match off centre, away from the winner's card, to show more of the way
            // ahead. With a box 1400 wide, a card 150 wide and d.X = 1, the target moves by 400 -
            // 150 = 250, from 600 to 350.
            target.X -= d.X * (boundingBoxOfLadder.Rect.Width / 3.5f - playerWidth);
        }
        var current = gameLadderTransform.AnchoredPosition;
        gameLadderTransform.AnchoredPosition = Vector2.Lerp(current, target, Math.Clamp(factor, 0f, 1f));
        if (scrollRect != null) scrollRect.NormalizedPosition = Vector2.Clamp(scrollRect.NormalizedPosition, Vector2.Zero, Vector2.One);
    }

    /// <summary>A card's pivot in the local space of the moving bracket.</summary>
    Vector2 LocalInLadder(SceneObject card)
    {
        // Goes through screen space and back through the bracket's inverse matrix, so the result
        // does not depend on how far the bracket has scrolled and the target stays steady from
        // call to call. The caller must have checked gameLadderTransform.
        var rt = card.GetComponent<RectTransform>();
        if (rt == null) return Vector2.Zero;
        var screen = Vector2.Transform(Vector2.Zero, rt.ScreenMatrix);
        Matrix3x2.Invert(gameLadderTransform!.ScreenMatrix, out var inv);
        return Vector2.Transform(screen, inv);
    }

    public void AnimatePreviousRoundLoserDelayed()
    {
        if (SceneObject.ActiveInHierarchy) StartRoutine(AnimatePreviousRoundLoser());
    }

    IEnumerator AnimatePreviousRoundLoser()
    {
        if (previousRoundOpponentCard != null)
        {
            previousRoundOpponentCard.GetComponent<TournamentCard>()?.Trigger(TournamentCard.ELIMINATED);
            SoundSeam.PlayAtCamera("Eliminate", 1f, 1, SoundSeam.MIXER_UI);
        }
        // The player's advance follows half a second after the opponent's elimination. In the
        // first round both cards are null and nothing plays.
        yield return new WaitForSeconds(0.5f);
        previousRoundCard?.GetComponent<TournamentCard>()?.Trigger(TournamentCard.PROGRESS);
        yield return null;
    }

    public void AnimateCurrentRoundWinnersDelayed()
    {
        if (SceneObject.ActiveInHierarchy) StartRoutine(AnimateCurrentRoundWinners());
    }

    IEnumerator AnimateCurrentRoundWinners()
    {
        playerCard?.GetComponent<TournamentCard>()?.Trigger(TournamentCard.HIGHLIGHT);
        opponentCard?.GetComponent<TournamentCard>()?.Trigger(TournamentCard.HIGHLIGHT);
        yield return null;
    }

    /// <summary>Plays the next round: the armory while the round gives upgrade points, else straight into battle.</summary>
    public void PlayNextRound()
    {
        var opponent = TournamentData.GetOpponent(0);
        if (opponent == null) return;
        // With the online services, the round is played against whoever the lobby finds; the master starts it.
        if (OnlineGameLobbyController.Instance is { IsDestroyed: false } lobby && OnlineNetwork.Client != null)
        {
            // The callback is set before connecting, so it is in place when the lobby finds a
            // match. This branch returns without touching the campaign data.
            lobby.callbackStartGame = TournamentRound.MasterStart;
            OnlineGameData.Earn_AreaPoint = OnlineGameData.Lose_AreaPoint = 20;
            lobby.ButtonEvent_ConnecRoom(0);
            return;
        }
        Debug.Log("Load: " + opponent.name);
        TournamentData.Load();
        // Load can draw a new ladder when the stored record does not read, so the opponent found
        // above may be outdated and is looked up again.
        opponent = TournamentData.GetOpponent(0);
        var level = getLevelToLoad();
        if (opponent == null || level == null) return;
        Game.levelToLoad = TournamentData.LEVEL_FOLDER + level.levelName;
        // Reset comes before the assignments, so that it cannot undo them, and Save comes after
        // them.
        CampaignData.Reset();
        CampaignData.upgradePoints = level.upgradePoints;
        CampaignData.level = 12;
        CampaignData.difficulty = TournamentData.difficulty;
        CampaignData.Save();
        Game.personalityToLoad = opponent;
        // Until the online start screen finds a match, every round is played against the computer opponent, and the
        // match is on as soon as the battle opens.
        OnlineGameData.isAI = true;
        OnlineGameData.IGameStarted = true;
        LoadingScreen.Load(this, level.upgradePoints < 1 ? "Game" : "Armory", true);
    }

    public void ContinueIfTournamentFinished()
    {
        if (!TournamentData.HasWonTournament()) return;
        // Finishing a running tournament sets shouldShowWinLoss, so the reloaded scene finds the
        // state WIN_LOSS. It has to happen before the load.
        TournamentData.FinishTournament();
        LoadingScreen.Load(this, "Tournament", true);
    }

    /// <summary>The button: plays the next round, or collects the crown of a won tournament.</summary>
    public void PlayOrCollect()
    {
        if (TournamentData.HasWonTournament()) ContinueIfTournamentFinished();
        else PlayNextRound();
    }

    public void Reset()
    {
        // Draws and saves a new ladder, which also replaces the tier and the round levels; the
        // cards must be refilled to match.
        TournamentData.Reset();
        FillTournamentLadder();
    }

    /// <summary>
    /// Null means there is no level to play: the panel then keeps its texts, and PlayNextRound does
    /// not start a battle.
    /// </summary>
    public TournamentData.LevelData? getLevelToLoad()
    {
        Debug.Log(TournamentData.tier.ToString(CultureInfo.InvariantCulture) + " " + TournamentData.roundLevels.Count.ToString(CultureInfo.InvariantCulture));
        return TournamentRound.LevelToLoad();
    }
}

/// <summary>One card of the ladder: portrait, name, the player's star, and an animator with the card's moments.</summary>
public class TournamentCard : Component
{
    public const string TO_BE_REVEALED = "ToBeRevealed", ALREADY_ELIMINATED = "AlreadyEliminated", HIGHLIGHT = "Highlight",
        ELIMINATED = "Eliminated", PROGRESS = "Progress";

    public ProfileImage? profileImage;
    public SceneObject? star;
    public Animator? animator;

    /// <summary>The triggers fired on this card since the screen was filled, oldest first.</summary>
    public readonly List<string> fired = new();

    public Text? NameText => SceneObject.GetComponentInChildren<Text>(true);

    public void SetName(string name)
    {
        if (NameText is { } t) t.Text = name;
    }

    public void ShowUnknown()
    {
        SetName("");
        if (profileImage == null) return;
        profileImage.SceneObject.SetActive(true);
        // Disabling the component runs its OnDisable, which hides the portrait clone while the
        // frame's own object stays active.
        profileImage.Enabled = false;
    }

    public void ShowPortrait(SceneObject portrait, bool player)
    {
        if (profileImage == null) return;
        profileImage.SceneObject.SetActive(true);
        // Enabled is set before Show, because Show gives the new clone the activity of this flag.
        profileImage.Enabled = true;
        profileImage.Show(portrait);
        var t = profileImage.Transform;
        // Both cases are written out, so a card that held the player returns to the normal height
        // and scale when it is refilled with someone else.
        t.LocalPosition = new Vector3(t.LocalPosition.X, player ? 3.2f : 0f, t.LocalPosition.Z);
        t.LocalScale = player ? new Vector3(1.1f, 1.1f, 1f) : Vector3.One;
    }

    public void Trigger(string name)
    {
        // Recorded first, so the list also holds triggers of a card without an animator.
        fired.Add(name);
        animator?.SetTrigger(name);
    }
}

/// <summary>A portrait frame: shows a clone of a portrait template scaled to its rectangle; disabled, it shows nothing.</summary>
public class ProfileImage : Component
{
    SceneObject? shown;
    public string shownName = "";

    public void Show(SceneObject portrait)
    {
        // The frame owns its clone and removes the old one, so portraits do not pile up when it is
        // filled again.
        if (shown != null && !shown.IsDestroyed) SceneObject.Destroy(shown);
        shown = SceneObject.Instantiate(portrait, SceneObject);
        shownName = portrait.Name;
        var size = SceneObject.GetComponent<RectTransform>()?.Size ?? new Vector2(PortraitArt.Size);
        var own = shown.GetComponent<RectTransform>();
        // The smaller ratio fits the whole portrait without distortion: a 200 by 200 portrait in a
        // 100 by 120 frame gets min(0.5, 0.6) = 0.5.
        float s = own == null ? 1f : Math.Min(size.X / own.Size.X, size.Y / own.Size.Y);
        shown.Transform.LocalPosition = Vector3.Zero;
        shown.Transform.LocalScale = new Vector3(s, s, 1f);
        shown.SetActive(Enabled);
    }

    protected override void OnEnable() => shown?.SetActive(true);

    protected override void OnDisable()
    {
        if (shown != null && !shown.IsDestroyed) shown.SetActive(false);
    }
}

/// <summary>The tournament's difficulty as one of three gems.</summary>
public class TournamentGemSelector : Component
{
    public SceneObject? normalGem, hardGem, insaneGem;

    protected override void OnEnable()
    {
        // All three are hidden first, so at most one gem shows; a difficulty outside 0 to 2 shows
        // none. The difficulty is read only here, so a change appears the next time this is
        // enabled.
        normalGem?.SetActive(false);
        hardGem?.SetActive(false);
        insaneGem?.SetActive(false);
        (TournamentData.difficulty switch { 0 => normalGem, 1 => hardGem, 2 => insaneGem, _ => null })?.SetActive(true);
    }
}
