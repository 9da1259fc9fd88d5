using Ironvale.Engine;

/// <summary>
/// The battle's pause panel: while it is active the game stands still (tournaments, played online, never pause). It
/// shows the sound switches (on = enabled) and the sub-panel of the current mode.
/// </summary>
public class PauseMenu : Component
{
    public Toggle? toggleMusic, toggleSound;
    public AudioMixer? audioMixer;
    public SceneObject? campaignMenu, tournamentMenu, endlessDeadMenu;
    public SceneObject? areyouSure;

    protected override void OnEnable()
    {
        if (!CampaignData.IsInTournamentMode()) Time.timeScale = 0f;
        toggleMusic?.SetIsOnWithoutNotify(SoundSettingsData.IsMusicEnabled);
        toggleSound?.SetIsOnWithoutNotify(SoundSettingsData.IsSoundEnabled);
        ShowSlash(toggleMusic);
        ShowSlash(toggleSound);
        var level = Level.instance;
        if (level != null)
        {
            var type = level.GetGameType();
            campaignMenu?.SetActive(type == Level.GAME_TYPE.CAMPAIGN);
            tournamentMenu?.SetActive(type == Level.GAME_TYPE.TOURNAMENT);
            endlessDeadMenu?.SetActive(type == Level.GAME_TYPE.ENDLESS_DEADS);
        }
        areyouSure?.SetActive(false);
        pendingLeave = null;
    }

    protected override void OnFrame()
    {
        if (!CampaignData.IsInTournamentMode()) Time.timeScale = 0f;
    }

    protected override void OnDisable()
    {
        if (!CampaignData.IsInTournamentMode()) Time.timeScale = 1f;
    }

    public void MusicToggle()
    {
        SoundSettingsData.SetMusicEnabled(toggleMusic?.IsOn ?? true);
        SoundSettingsData.Save();
        ShowSlash(toggleMusic);
        Mixer().TransitionTo(SoundSettingsData.GetAudioMixerSnapshotName(), 0.5f);
    }

    public void SoundToggle()
    {
        SoundSettingsData.SetEffectsEnabled(toggleSound?.IsOn ?? true);
        SoundSettingsData.Save();
        ShowSlash(toggleSound);
        Mixer().TransitionTo(SoundSettingsData.GetAudioMixerSnapshotName(), 0.5f);
    }

    /// <summary>A switch that is off is struck through.</summary>
    static void ShowSlash(Toggle? t) => t?.SceneObject.Transform.Find("Slash")?.SceneObject.SetActive(!t.IsOn);

    AudioMixer Mixer() => audioMixer ??= GameAudioMixer.Get();

    /// <summary>Closes the panel and lets the battle run on.</summary>
    public void Resume() => SceneObject.SetActive(false);

    /// <summary>Shows or hides the panel asking whether to leave the battle.</summary>
    public void AskToLeave(bool show)
    {
        if (!show) pendingLeave = null;
        areyouSure?.SetActive(show);
    }

    Action? pendingLeave;

    /// <summary>A route that ends the battle runs only once the player has said yes on the confirmation panel.</summary>
    public void Confirm(Action leave)
    {
        if (areyouSure == null)
        {
            leave();
            return;
        }
        pendingLeave = leave;
        areyouSure.SetActive(true);
    }

    /// <summary>The confirmation panel's yes.</summary>
    public void ConfirmYes()
    {
        var leave = pendingLeave;
        pendingLeave = null;
        areyouSure?.SetActive(false);
        leave?.Invoke();
    }

    /// <summary>The confirmation panel's no: back to the pause menu.</summary>
    public void ConfirmNo() => AskToLeave(false);
}
