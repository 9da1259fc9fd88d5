/*
 * Swaps the menu between its slot list and its difficulty choice, and fills each slot card from
 * CampaignData. A card press selects its slot first; a used slot then loads the map, while an
 * empty one goes through the static CampaignMenu.instance to open the difficulty choice.
 * StartNewCampaignWithDifficulty takes no slot, so it relies on the selection made earlier in
 * CampaignData. Deletion takes two steps on the card, which then refills itself.
 */
using System.Globalization;
using Ironvale.Engine;

/// <summary>The campaign menu: the list of three save slots and the difficulty choice for a new campaign.</summary>
public class CampaignMenu : Component
{
    public BBUIButton? backToMainMenuButton, backButton;
    public SceneObject? pickSaveSlotsScreen, startNewGameScreen;
    public static CampaignMenu? instance;

    protected override void Start()
    {
        instance = this;
        pickSaveSlotsScreen?.SetActive(true);
        startNewGameScreen?.SetActive(false);
        // With no save there is nothing to pick, so the menu goes straight to the difficulty
        // choice and selects slot 0 for the new campaign.
        if (!CampaignData.DoesACampaignSaveExist())
        {
            StartNewCampaignButton();
            CampaignData.SetSaveSlot(0);
        }
    }

    protected override void OnDestroy()
    {
        // Clears the reference only while it still points here, so a menu that has since replaced
        // this one stays reachable.
        if (instance == this) instance = null;
    }

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.Escape)) BackToMainMenuButton();
    }

    public void StartNewCampaignButton()
    {
        startNewGameScreen?.SetActive(true);
        pickSaveSlotsScreen?.SetActive(false);
    }

    public void BackButton()
    {
        pickSaveSlotsScreen?.SetActive(true);
        startNewGameScreen?.SetActive(false);
    }

    public void BackToMainMenuButton() => LoadingScreen.Load(this, "MainMenu");

    public void StartNewCampaignWithDifficulty(int difficulty)
    {
        MenuMusic.DestroyMusic();
        CampaignData.difficulty = difficulty;
        CampaignData.Load();
        CampaignData.isTrackingTotalPlayTime = true;
        CampaignData.Save();
        // The level name is set before either scene loads, so the battle is already chosen when
        // the intro runs: level 1 gives "Level1".
        Game.levelToLoad = "Level" + CampaignData.level.ToString(CultureInfo.InvariantCulture);
        // A campaign's first battle comes after the intro, which then loads it.
        if (CampaignData.level == 1 && SceneManager.Registry.Has(IntroScene.Name)) LoadingScreen.Load(this, IntroScene.Name);
        else LoadingScreen.Load(this, "Game", true);
    }

    internal static void ResetForTests() => instance = null;
}

/// <summary>One save slot's card: describes the slot and continues, starts or deletes it.</summary>
public class SaveSlot : Component
{
    public BBUIButton? deleteButton;
    public SceneObject? confirmDeletion;
    public Text? currentProgressText, campaignedFinishedText, titleText;
    public int saveIndex;
    public bool isActiveSaveSlot;
    public SceneObject? levelPreviews;

    protected override void OnEnable() => Fill();

    /// <summary>Fills the card from the slot's stored record.</summary>
    public void Fill()
    {
        var parent = SceneObject.Parent;
        // The card's position among its siblings is its slot number, replacing any preset value:
        // the third child gets 2. Reordering the cards, or adding a sibling before them, shifts
        // which save each one shows and deletes.
        if (parent != null) saveIndex = parent.Children.ToList().IndexOf(SceneObject);
        int p = CampaignData.GetSaveSlotProgress(saveIndex);
        bool finished = CampaignData.GetSaveSlotIsFinished(saveIndex);
        string time = Game.FormatTime((int)CampaignData.GetSaveSlotTime(saveIndex));
        string difficulty = CampaignData.DifficultyToString(CampaignData.GetSaveSlotDifficulty(saveIndex));

        // The prompt, previews and finished line are reset first, since a refill after a deletion
        // would otherwise leave old ones showing.
        confirmDeletion?.SetActive(false);
        if (levelPreviews != null) foreach (var c in levelPreviews.Children) c.SetActive(false);
        campaignedFinishedText?.SceneObject.SetActive(false);
        titleText?.SceneObject.SetActive(true);

        // Finished is tested before progress, so a finished slot counts as used whatever its
        // progress number; an unfinished slot is empty when its progress is negative.
        if (finished)
        {
            SetText(currentProgressText, difficulty + " (" + time + ")");
            SetText(campaignedFinishedText, Localization.Get("Campaign Finished"));
            campaignedFinishedText?.SceneObject.SetActive(true);
            titleText?.SceneObject.SetActive(false);
            ShowPreview(p);
            deleteButton?.SceneObject.SetActive(true);
            isActiveSaveSlot = true;
        }
        else if (p < 0)
        {
            isActiveSaveSlot = false;
            deleteButton?.SceneObject.SetActive(false);
            SetText(titleText, Localization.Get("New Campaign"));
            SetText(currentProgressText, "");
        }
        else
        {
            isActiveSaveSlot = true;
            SetText(currentProgressText, Localization.Get("Level") + " " + p.ToString(CultureInfo.InvariantCulture) + " (" + difficulty + ")");
            deleteButton?.SceneObject.SetActive(true);
            SetText(titleText, Localization.Get("Continue Campaign") + " (" + time + ")");
            ShowPreview(p);
        }
    }

    static void SetText(Text? t, string s) { if (t != null) t.Text = s; }

    void ShowPreview(int level)
    {
        // Levels count from 1 and children from 0, so level 3 lights child 2; a level without a
        // preview lights none.
        if (levelPreviews == null || level < 1 || level > levelPreviews.Children.Count) return;
        levelPreviews.Children[level - 1].SetActive(true);
    }

    public void OnButtonPress()
    {
        if (isActiveSaveSlot)
        {
            CampaignData.SetSaveSlot(saveIndex);
            CampaignData.Load();
            LoadingScreen.Load(this, "Map");
        }
        else
        {
            CampaignData.SetSaveSlot(saveIndex);
            CampaignMenu.instance?.StartNewCampaignButton();
        }
    }

    public void DeleteSaveSlot()
    {
        confirmDeletion?.SetActive(true);
        deleteButton?.SceneObject.SetActive(false);
    }

    public void CancelDeletion()
    {
        confirmDeletion?.SetActive(false);
        deleteButton?.SceneObject.SetActive(true);
    }

    public void ConfirmDeletion()
    {
        CampaignData.DeleteSaveSlot(saveIndex);
        // Refilling reads the slot again and hides the prompt, so the card and isActiveSaveSlot
        // follow the stored state.
        Fill();
    }
}
