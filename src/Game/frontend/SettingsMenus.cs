using Ironvale.Engine;

/// <summary>The settings popup of the main menu: music, sound, language and the support contact.</summary>
public class UISetting : UIBase
{
    /// <summary>Opens a mail to the support address, with the game's name as subject.</summary>
    public void OnClickSupport() => APIUtils.SendMail(AppInfo.SupportMail);

    // The back key closes the popup, unless the language menu open over it takes the key.
    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.Escape) && view is { IsVisible: true } && SceneObject.FindObjectOfType<LanguageSelectMenu>() == null)
            OnClickClose();
    }
}

/// <summary>The language menu: one card per offered language, the current one marked; a card switches at once.</summary>
public class LanguageSelectMenu : Component
{
    /// <summary>A language on offer: the localisation service's name for it and the label on its card.</summary>
    public readonly record struct LanguageData(string languageIdentifier, string language);

    public LanguageData[] flags = [];
    public LanguageCard? languageCardPrefab;
    public List<LanguageCard> cards = new();
    /// <summary>The menu's entrance; switched off while it is hidden.</summary>
    public Animator? animator;

    /// <summary>Builds the cards from <see cref="flags"/> under the template's parent and hides the template.</summary>
    public void Load()
    {
        if (languageCardPrefab == null) return;
        var parent = languageCardPrefab.SceneObject.Parent;
        foreach (var entry in flags)
        {
            var card = SceneObject.Instantiate(languageCardPrefab, parent);
            card.SceneObject.SetActive(true);
            card.Transform.LocalScale = System.Numerics.Vector3.One;
            card.SceneObject.Name = "Card_" + entry.languageIdentifier;
            var label = card.SceneObject.GetComponentInChildren<Text>(true);
            if (label != null) label.Text = entry.language;
            card.languageIdentifier = entry.languageIdentifier;
            card.selectedImage?.SetActive(entry.languageIdentifier == Localization.Language);
            card.Flag(entry.languageIdentifier);
            cards.Add(card);
            string id = entry.languageIdentifier;
            if (card.SceneObject.GetComponent<BBUIButton>() is { } kit) kit.OnPointerClickCallBack_Completed.AddListener(() => Pick(id));
            else card.SceneObject.GetComponent<Button>()?.onClick.AddListener(() => Pick(id));
        }
        SetCorrectSelected();
        languageCardPrefab.SceneObject.SetActive(false);
    }

    void Pick(string languageIdentifier)
    {
        Localization.Choose(languageIdentifier);
        SetCorrectSelected();
    }

    public void SetCorrectSelected()
    {
        foreach (var card in cards)
            card.selectedImage?.SetActive(card.languageIdentifier == Localization.Language);
    }

    protected override void OnEnable()
    {
        if (animator != null) animator.Enabled = false;
        Transform.LocalScale = System.Numerics.Vector3.Zero;
        Debug.Log("Enable");
    }

    protected override void OnFrame()
    {
        if (animator != null) animator.Enabled = true;
        if (Input.GetKeyDown(Key.Escape)) SceneObject.SetActive(false);
    }

    public void Hide() => SceneObject.SetActive(false);
}

/// <summary>One language's card: its flag, its label and the mark shown while it is the current language.</summary>
public class LanguageCard : Component
{
    public SceneObject? selectedImage;
    public string languageIdentifier = "";
    /// <summary>Draws the flag of a language into the card; set by the scene.</summary>
    public Action<LanguageCard, string>? drawFlag;

    internal void Flag(string languageIdentifier) => drawFlag?.Invoke(this, languageIdentifier);
}

/// <summary>The settings popup's opener of the language menu.</summary>
public class LanguageButton : Component
{
    public LanguageSelectMenu? languageSelectMenu;
}
