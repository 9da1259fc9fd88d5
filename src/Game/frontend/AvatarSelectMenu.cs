using System.Globalization;
using Ironvale.Engine;

/// <summary>
/// The avatar chooser: one button per avatar, locked until the player's crowns reach its requirement. Clicking one
/// shows its name and description (and, while locked, the crowns it needs); an unlocked one becomes the avatar.
/// </summary>
public class AvatarSelectMenu : Component
{
    /// <summary>One avatar button: its images for each state, enabled or disabled, and its padlock.</summary>
    public sealed class AvatarSelect
    {
        public string name = "";
        public Image? locked, unlocked, selected;
        public SceneObject? padlock;
    }

    public AvatarSelect[] avatars = [];
    public Text? requiredCrownsText, profileTitle, profileDescription;
    public ProfileDisplayPicture? displayPicture;
    /// <summary>The plate behind the required crowns, shown with them.</summary>
    public SceneObject? requiredCrownsBoard;
    public string avatarToSelect = "";
    /// <summary>Told when the chooser closes, so the ladder shows the avatar chosen.</summary>
    public TournamentMenu? menu;

    protected override void OnEnable()
    {
        TournamentData.Load();
        avatarToSelect = TournamentData.avatar;
        UpdateAvatars(TournamentData.avatar);
    }

    public void UpdateAvatars(string avatarClicked)
    {
        foreach (var a in avatars)
        {
            if (a.selected != null) a.selected.Enabled = a.name == TournamentData.avatar;
            bool open = TournamentData.IsAvatarUnlocked(a.name);
            if (a.unlocked != null) a.unlocked.Enabled = open;
            a.padlock?.SetActive(!open);
            if (a.locked != null) a.locked.Enabled = !open;
        }
        if (TournamentData.GetAvatarData(avatarClicked) is { } data)
        {
            if (profileDescription != null) profileDescription.Text = Localization.Get(data.description);
            if (profileTitle != null) profileTitle.Text = Localization.Get(data.name);
            if (requiredCrownsText != null)
            {
                int crowns = ShopData.gemsSpecial;
                requiredCrownsText.Text = crowns.ToString(CultureInfo.InvariantCulture) + "/" + data.crownsRequired.ToString(CultureInfo.InvariantCulture);
                requiredCrownsText.SceneObject.SetActive(crowns < data.crownsRequired);
                requiredCrownsBoard?.SetActive(crowns < data.crownsRequired);
            }
        }
        displayPicture?.UpdateProfile();
    }

    /// <summary>A click on an avatar: chosen when unlocked; a locked one only shows what it needs.</summary>
    public void SelectAvatar(string avatar)
    {
        avatarToSelect = avatar;
        if (TournamentData.IsAvatarUnlocked(avatar)) TournamentData.SetAvatar(avatar);
        UpdateAvatars(avatar);
    }

    public void LockInAvatar()
    {
        if (!TournamentData.IsAvatarUnlocked(avatarToSelect)) return;
        TournamentData.SetAvatar(avatarToSelect);
        UpdateAvatars(TournamentData.avatar);
    }

    public void Open() => SceneObject.SetActive(true);

    public void Close()
    {
        SceneObject.SetActive(false);
        foreach (var p in SceneObject.FindObjectsOfType<ProfileDisplayPicture>()) p.UpdateProfile();
        foreach (var w in SceneObject.FindObjectsOfType<TournamentWinInfo>()) w.Refresh();
        menu?.RefreshLadder();
    }
}

/// <summary>The current avatar's picture.</summary>
public class ProfileDisplayPicture : Component
{
    public sealed class AvatarProfile
    {
        public string name = "";
        public SceneObject? profile;
    }

    public AvatarProfile[] avatars = [];
    public ProfileImage? profile;

    protected override void OnEnable()
    {
        TournamentData.Load();
        UpdateProfile();
    }

    protected override void Start() => UpdateProfile();

    /// <summary>Shows the picture of the entry named as the current avatar (the last such); with none the picture stays.</summary>
    public void UpdateProfile()
    {
        var match = avatars.LastOrDefault(a => a.name == TournamentData.avatar);
        if (match?.profile != null && profile != null && profile.shownName != match.profile.Name) profile.Show(match.profile);
    }
}

/// <summary>The running tournament's round and difficulty.</summary>
public class ResumeBoard : Component
{
    public Text? difficulty, round;

    protected override void OnEnable() => Refresh();
    protected override void Start() => Refresh();

    public void Refresh()
    {
        if (round != null) round.Text = TournamentData.GetTournamentRound();
        if (difficulty != null) difficulty.Text = CampaignData.DifficultyToString(TournamentData.difficulty);
    }
}

/// <summary>The warning before a first tournament: its continue goes to the tournament.</summary>
public class AreYouSureForTournament : Component
{
    public void ContinueToTournament() => LoadingScreen.Load(this, "Tournament", false);
}

/// <summary>The current avatar's name, as stored.</summary>
public class TournamentWinInfo : Component
{
    public Text? avatar;

    protected override void OnEnable() => Refresh();
    protected override void Start() => Refresh();

    public void Refresh()
    {
        if (avatar != null) avatar.Text = TournamentData.avatar;
    }
}

/// <summary>Marks the tournament's rankings button; the ranking panel itself shows the boards.</summary>
public class TournamentRankingPanel : Component { }
