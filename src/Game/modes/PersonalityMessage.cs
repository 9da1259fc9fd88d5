using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// The battle screen's card of the computer opponent: its portrait and name, shown while the message box is hidden
/// and gone 5 s after the message box last closed.
/// </summary>
public class PersonalityMessage : Component
{
    public const float SHOW_TIME = 5f;

    public static PersonalityMessage? instance;

    /// <summary>One portrait per personality, each named after its type.</summary>
    public Transform? personalityImages;
    public SceneObject? contents;
    public float t;

    protected override void Awake() => instance = this;

    protected override void OnEnable()
    {
        var level = Level.instance;
        if (level == null) return;
        string key = level.personality != null ? level.personality.type.ToString().ToLowerInvariant() : "";
        if (personalityImages != null)
            foreach (var child in personalityImages.SceneObject.Children)
                child.SetActive(child.Name.ToLowerInvariant() == key);
        t = 0f;
    }

    protected override void OnFrame()
    {
        var box = Game.instance?.tutorialMessage;
        bool messageHidden = box == null || !box.ActiveSelf;
        if (messageHidden)
        {
            t += Time.deltaTime;
            if (t > SHOW_TIME)
            {
                SceneObject.SetActive(false);
                return;
            }
        }
        if (contents != null && contents.ActiveSelf != messageHidden) contents.SetActive(messageHidden);
    }

    /// <summary>Shows the card for the level's opponent (the tournament level calls it once it has one).</summary>
    public static void Show()
    {
        if (instance == null || instance.IsDestroyed || Level.instance?.personality == null) return;
        // An online round's opponent is a player (or shown as one) on the match's own cards, never the ladder's rival.
        if (MyPvP.OnlineGameController.Instance is { IsDestroyed: false }) return;
        instance.SceneObject.SetActive(false);
        instance.SceneObject.SetActive(true);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    internal static void ResetForTests() => instance = null;

    // ---- layout ------------------------------------------------------------------------------

    /// <summary>Builds the hidden card under the HUD: a plate with one portrait and name per packaged opponent.</summary>
    public static PersonalityMessage Build(SceneObject hudObj)
    {
        var card = Ui.Node(hudObj, "PersonalityMessage", new Vector2(0.5f, 1f), new Vector2(620, 170), new Vector2(0, -330));
        var message = card.AddComponent<PersonalityMessage>();
        var contents = Ui.Panel(card, "Contents", Ui.Center, new Vector2(620, 170), Vector2.Zero, Ui.PanelColor, 28f, 5f).SceneObject;
        var images = Ui.Node(contents, "PersonalityImages", new Vector2(0f, 0.5f), new Vector2(150, 150), new Vector2(95, 0));
        Ui.Label(contents, "Versus", Localization.Get("tournament_opponent"), 30, Ui.TextLight, new Vector2(0.5f, 1f), new Vector2(400, 44),
            new Vector2(80, -34), TextAnchor.MiddleLeft);
        foreach (var d in Personality.LoadAllData())
        {
            var portrait = Ui.Node(images, d.type.ToString(), Ui.Center, new Vector2(150, 150));
            Portrait(portrait, d);
            Ui.Label(portrait, "Name", d.name, 44, Ui.TextLight, new Vector2(0f, 0.5f), new Vector2(400, 60), new Vector2(300, -12),
                TextAnchor.MiddleLeft, true);
            portrait.SetActive(false);
        }
        message.personalityImages = images.Transform;
        message.contents = contents;
        card.SetActive(false);
        return message;
    }

    static void Portrait(SceneObject o, Personality.Data d)
    {
        var banner = Color.Hex(d.statueLook.banner);
        var dark = Color.Hex(d.statueLook.stoneDark);
        Ui.Circle(o, "Frame", Ui.Center, 140, Vector2.Zero, banner, 6f);
        Ui.Poly(o, "Shoulders", Ui.Center, new Vector2(110, 60), new Vector2(0, -36), dark,
            [new(-1f, -1f), new(1f, -1f), new(0.7f, 0.6f), new(-0.7f, 0.6f)], 4f);
        Ui.Circle(o, "Head", Ui.Center, 62, new Vector2(0, 14), Color.Hex("#e8c3a0"), 4f);
        // A touch of the character: the top tier wear a crown, the middle a band, the rest a cap.
        var gold = Color.Hex("#f2c14e");
        switch (d.tier)
        {
            case Personality.Tier.TOP:
                Ui.Poly(o, "Crown", Ui.Center, new Vector2(64, 30), new Vector2(0, 52), gold,
                    [new(-1f, -1f), new(1f, -1f), new(1f, 1f), new(0.5f, 0.1f), new(0f, 1f), new(-0.5f, 0.1f), new(-1f, 1f)], 3f);
                break;
            case Personality.Tier.MID:
                Ui.Panel(o, "Band", Ui.Center, new Vector2(66, 14), new Vector2(0, 34), banner, 6f, 3f);
                break;
            default:
                Ui.Poly(o, "Cap", Ui.Center, new Vector2(66, 30), new Vector2(0, 40), dark,
                    [new(-1f, -1f), new(1f, -1f), new(0.6f, 0.8f), new(-0.6f, 0.8f)], 3f);
                break;
        }
        Ui.Circle(o, "EyeL", Ui.Center, 8, new Vector2(-11, 14), Ui.Ink, 0f);
        Ui.Circle(o, "EyeR", Ui.Center, 8, new Vector2(11, 14), Ui.Ink, 0f);
    }
}
