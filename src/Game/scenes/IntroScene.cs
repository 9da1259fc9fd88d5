/*
 * Builds the intro cut-scene in code and hands it to an animator. Build sets up two cameras and
 * the canvas, lets Draw make the picture layers below one "CutScene" object, and then adds an
 * animator driven by the graph from Controller. Draw and Controller share no variables: the tracks
 * find their targets by path, so a layer or child renamed in one must be renamed in the other. The
 * shots follow one another on exit time, and the last one raises the Skip event on SkipIntroAtEnd,
 * while the skip button calls Intro.Skip directly.
 */
using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// The intro cut-scene before the first campaign battle: eight shots of the valley under threat, drawn in vector
/// shapes and played by an animator, with a caption each. The last two, at dawn, are seen through the intro's own
/// camera. A skip button (and the back key) starts the battle at once.
/// </summary>
public static class IntroScene
{
    public const string Name = "Intro";
    /// <summary>
    /// Eight states of this length add up to 25.6. Controller mixes it with literal key times, the
    /// latest being 2.6, and starts a caption's fade-out 0.45 before the end, so a much shorter
    /// shot would put keys past its end or out of order.
    /// </summary>
    public const float ShotLength = 3.2f;
    /// <summary>
    /// Counts both the captions drawn and the states made. Controller indexes shots[7] directly, so
    /// fewer than eight would throw, and a ninth would need an intro_9 text.
    /// </summary>
    public const int Shots = 8;

    static string L(string term) => Localization.Get(term);

    public static void Register() => SceneManager.Register(Name, Build);

    public static void Build()
    {
        FrontendScenes.MenuCamera("#101a2c");
        // MenuCamera has to run first: this line takes the main camera as present and would fail
        // on null.
        var gameCamera = World.Current.MainCamera!.SceneObject;
        var ownCamera = new SceneObject("IntroCamera").AddComponent<Camera>();
        ownCamera.BackgroundColor = Color.Hex("#d9825b");
        // Stays off at the start so that the night camera provides the sky; the switcher below
        // receives this camera together with the animator.
        ownCamera.Enabled = false;

        var canvas = Ui.Canvas("IntroCanvas", 0);
        var root = canvas.SceneObject;
        var intro = root.AddComponent<Intro>();
        intro.mainCamera = gameCamera;

        var cut = Ui.Fill(root, "CutScene");
        intro.introAnimationGameObject = cut;
        Draw(cut);

        // The animator sits on the cut-scene object because the track paths start just below it,
        // as in "Miners/Miner2/Pick". Draw has already made those objects by now.
        var animator = cut.AddComponent<Animator>();
        animator.Controller = Controller();
        // The last state's event carries just a method name, so the component that has that method
        // is placed on the animator's own object.
        cut.AddComponent<SkipIntroAtEnd>().intro = intro;
        var switcher = root.AddComponent<IntroCameraSwitcher>();
        // Despite the field's name this is the intro's dawn camera; the scene's own camera went to
        // intro.mainCamera above.
        switcher.mainCamera = ownCamera;
        switcher.animator = animator;

        var skip = Ui.Button(root, "SkipButton", L("btn_skip"), new Vector2(1f, 1f), new Vector2(260, 96), new Vector2(-170, -80), Ui.PanelLightColor, intro.Skip, 40);
        // Hidden at first and handed to Intro; nothing in this class shows it again.
        skip.SceneObject.SetActive(false);
        intro.skip = skip.SceneObject;

        // Without a clip the cut-scene runs silent and no audio source is made. Looping covers a
        // clip shorter than the shots together.
        if (GameMusic.Get(GameMusic.AmbushOpening) is { } clip)
        {
            var music = new SceneObject("IntroMusic").AddComponent<AudioSource>();
            music.OutputGroup = GameAudioMixer.Group(GameAudioMixer.Music);
            music.Clip = clip;
            music.Loop = true;
            music.Play();
        }
    }

    // Layers, back to front; each has a canvas group the animator fades.
    static readonly string[] Layers = ["Village", "Fires", "BlueStatue", "Miners", "CrimsonHost", "CrimsonStatue", "BlueArmy", "BlueBanner"];

    /// <summary>
    /// The canvas group added here is what Fade looks up, so a layer made without this helper could
    /// not be faded. The alpha is the opacity before any track has run: 1 for the village, 0 for
    /// the other layers, which stay unseen until their shot.
    /// </summary>
    static SceneObject Layer(SceneObject cut, string name, float alpha)
    {
        var o = Ui.Fill(cut, name);
        o.AddComponent<CanvasGroup>().Alpha = alpha;
        return o;
    }

    /// <summary>
    /// Objects made later are drawn over earlier ones, so the order of the blocks is the depth of
    /// the picture. Stars, landscape and caption band have no canvas group and therefore stay
    /// visible through the shots.
    /// </summary>
    static void Draw(SceneObject cut)
    {
        // The sky is the camera's clear colour: night through the scene's camera, dawn through the intro's own.
        var stars = Ui.Fill(cut, "Stars");
        for (int i = 0; i < 40; i++)
        {
            // Spread evenly but without a pattern: the golden ratio's fractional steps.
            float u = i * 0.618034f % 1f, v = i * 0.754878f % 1f;
            // The position is given as an anchor, a fraction of the screen, so the stars spread
            // with the window. The height is squeezed into the upper 45 percent: for i = 2, v is
            // 1.5098 % 1 = 0.5098 and the star sits at 0.55 + 0.45 * 0.5098 = 0.78.
            Ui.Circle(stars, "Star", new Vector2(u, 0.55f + 0.45f * v), 4 + 4 * ((i * 0.5698f) % 1f), Vector2.Zero, Ui.SteelLight.WithAlpha(0.6f), 0f).RaycastTarget = false;
        }
        FrontendScenes.Landscape(cut, 5f);

        var village = Layer(cut, "Village", 1f);
        for (int i = 0; i < 5; i++)
        {
            float x = -220 + i * 110f, h = 70 + (i % 2) * 20f;
            // Placing the centre at 250 + h / 2 puts houses of both heights, 70 and 90, on the
            // same ground line at 250. The roof hangs on the house's top edge and so follows the
            // height.
            var house = Ui.Panel(village, "House", new Vector2(0.5f, 0f), new Vector2(90, h), new Vector2(x, 250 + h / 2), Color.Hex("#2c3a52"), 4f, 4f);
            house.RaycastTarget = false;
            Ui.Poly(house.SceneObject, "Roof", new Vector2(0.5f, 1f), new Vector2(110, 50), new Vector2(0, 22), Color.Hex("#5a3b2a"), [new(-1, -1), new(0, 1), new(1, -1)], 4f).RaycastTarget = false;
            Ui.Panel(house.SceneObject, "Window", Ui.Center, new Vector2(22, 24), new Vector2(0, -4), Ui.Gold, 3f, 3f).RaycastTarget = false;
        }

        var fires = Layer(cut, "Fires", 0f);
        for (int i = 0; i < 4; i++)
        {
            float x = -180 + i * 120f;
            Ui.Circle(fires, "Glow", new Vector2(0.5f, 0f), 180, new Vector2(x, 330), Color.Hex("#ff7a2e").WithAlpha(0.25f), 0f).RaycastTarget = false;
            Ui.Poly(fires, "Flame", new Vector2(0.5f, 0f), new Vector2(60, 90), new Vector2(x, 360), Color.Hex("#ff9a3c"),
                [new(-1, -1), new(-0.5f, 0.2f), new(-0.1f, -0.2f), new(0, 1), new(0.4f, 0f), new(0.6f, 0.4f), new(1, -1)], 3f).RaycastTarget = false;
        }

        var blueStatue = Layer(cut, "BlueStatue", 0f);
        Statue(blueStatue, new Vector2(-700, 250), Ui.Blue, Ui.SteelLight, 1f);

        var miners = Layer(cut, "Miners", 0f);
        Ui.Poly(miners, "Gold", new Vector2(0.5f, 0f), new Vector2(160, 70), new Vector2(-420, 255), Ui.Gold,
            [new(-1, -1), new(-0.6f, 0.4f), new(-0.1f, 1), new(0.5f, 0.5f), new(1, -1)], 4f).RaycastTarget = false;
        // The third miner is moved 200 further right, giving x = -560, -490 and -220 with the gold
        // at -420 between them. That miner alone holds a pick, and Controller animates it by the
        // name Miner2, so the index matters.
        for (int i = 0; i < 3; i++) Figure(miners, "Miner" + i, new Vector2(-560 + i * 70f + (i == 2 ? 200 : 0), 250), Ui.Steel, Color.Hex("#7a5230"), 0.8f, i == 2);

        var host = Layer(cut, "CrimsonHost", 0f);
        for (int i = 0; i < 7; i++)
        {
            var at = new Vector2(520 + i * 70f, 300 + (i % 3) * 18f);
            Ui.Panel(host, "Pole", new Vector2(0.5f, 0f), new Vector2(8, 150), at + new Vector2(0, 75), Ui.Ink, 0f, 0f).RaycastTarget = false;
            Ui.Poly(host, "Banner", new Vector2(0.5f, 0f), new Vector2(60, 70), at + new Vector2(-30, 120), Color.Hex("#b3202c"),
                [new(1, 1), new(-1, 0.7f), new(-0.6f, 0f), new(-1, -0.7f), new(1, -1)], 4f).RaycastTarget = false;
            Figure(host, "Raider" + i, at, Color.Hex("#8c1f28"), Color.Hex("#3a3f48"), 0.9f, false);
        }

        var crimson = Layer(cut, "CrimsonStatue", 0f);
        // The statue hangs from a small node at its foot, so that turning the node in the last
        // shot topples the statue about the ground instead of spinning it about its middle.
        var pivot = Ui.Node(crimson, "Pivot", new Vector2(0.5f, 0f), new Vector2(10, 10), new Vector2(720, 250));
        Statue(pivot, new Vector2(0, 0), Color.Hex("#b3202c"), Color.Hex("#3a3f48"), 1.6f);

        var army = Layer(cut, "BlueArmy", 0f);
        for (int i = 0; i < 8; i++)
            Figure(army, "Soldier" + i, new Vector2(-380 + i * 72f, 230 + (i % 2) * 16f), Ui.Blue, Ui.SteelLight, 1f, false, spear: true);

        var banner = Layer(cut, "BlueBanner", 0f);
        // The same idea as the statue's pivot: the parts are offset upwards from a node at the
        // foot, so a vertical scale of 0.2 brings the cloth from 250 down to 50 above it and the
        // flag unfurls upwards.
        var flag = Ui.Node(banner, "Flag", new Vector2(0.5f, 0f), new Vector2(10, 10), new Vector2(-80, 260));
        Ui.Panel(flag, "Pole", Ui.Center, new Vector2(12, 320), new Vector2(0, 160), Ui.Ink, 0f, 0f).RaycastTarget = false;
        Ui.Poly(flag, "Cloth", Ui.Center, new Vector2(190, 120), new Vector2(100, 250), Ui.Blue, [new(-1, 1), new(1, 0.6f), new(0.5f, 0f), new(1, -0.6f), new(-1, -1)], 5f).RaycastTarget = false;
        Ui.Poly(flag, "Chevron", Ui.Center, new Vector2(80, 60), new Vector2(80, 250), Ui.SteelLight,
            [new(-1, -0.2f), new(0, 0.8f), new(1, -0.2f), new(1, -0.8f), new(0, 0.2f), new(-1, -0.8f)], 3f).RaycastTarget = false;

        // The captions: a dark band at the bottom with one line per shot.
        Ui.Panel(cut, "CaptionBand", new Vector2(0.5f, 0f), new Vector2(4000, 190), new Vector2(0, 95), Ui.Ink.WithAlpha(0.72f), 0f, 0f).RaycastTarget = false;
        // Counts from 1 because the object names must match the tracks "Caption1" to "Caption8"
        // and the texts are the terms intro_1 to intro_8.
        for (int i = 1; i <= Shots; i++)
        {
            var c = Layer(cut, "Caption" + i, 0f);
            Ui.Label(c, "Text", L("intro_" + i), 52, Ui.TextLight, new Vector2(0.5f, 0f), new Vector2(1500, 120), new Vector2(0, 95), TextAnchor.MiddleCenter, true);
        }
    }

    /// <summary>A statue: a plinth, a robed body and a crowned head.</summary>
    static void Statue(SceneObject parent, Vector2 at, Color body, Color trim, float scale)
    {
        // The given point is the foot: the centre is raised by half the height, so at scale 1.6
        // the statue is 640 high and its centre lies 320 above the point. Sizes and offsets are
        // multiplied by the scale one by one, while outline widths stay as they are.
        var s = Ui.Node(parent, "Statue", new Vector2(0.5f, 0f), new Vector2(200, 400) * scale, at + new Vector2(0, 200 * scale));
        Ui.Panel(s, "Plinth", new Vector2(0.5f, 0f), new Vector2(200, 60) * scale, new Vector2(0, 30 * scale), Color.Hex("#4a5568"), 6f, 4f).RaycastTarget = false;
        Ui.Poly(s, "Robe", new Vector2(0.5f, 0f), new Vector2(140, 240) * scale, new Vector2(0, 180 * scale), body,
            [new(-1, -1), new(-0.55f, 1), new(0.55f, 1), new(1, -1)], 5f).RaycastTarget = false;
        Ui.Circle(s, "Head", new Vector2(0.5f, 0f), 70 * scale, new Vector2(0, 335 * scale), trim, 5f).RaycastTarget = false;
        Ui.Poly(s, "Crown", new Vector2(0.5f, 0f), new Vector2(70, 40) * scale, new Vector2(0, 380 * scale), Ui.Gold,
            [new(-1, -1), new(-1, 1), new(-0.5f, 0.2f), new(0, 1), new(0.5f, 0.2f), new(1, 1), new(1, -1)], 4f).RaycastTarget = false;
    }

    /// <summary>A small soldier or miner: legs, a body, a helmeted head and a spear or a pick.</summary>
    static void Figure(SceneObject parent, string name, Vector2 at, Color body, Color gear, float scale, bool pick, bool spear = false)
    {
        var f = Ui.Node(parent, name, new Vector2(0.5f, 0f), new Vector2(60, 120) * scale, at + new Vector2(0, 60 * scale));
        foreach (var x in new[] { -10f, 10f })
            Ui.Panel(f, "Leg", new Vector2(0.5f, 0f), new Vector2(12, 36) * scale, new Vector2(x * scale, 18 * scale), Ui.Ink, 4f, 0f).RaycastTarget = false;
        Ui.Panel(f, "Body", new Vector2(0.5f, 0f), new Vector2(40, 50) * scale, new Vector2(0, 58 * scale), body, 10f, 3f).RaycastTarget = false;
        Ui.Circle(f, "Head", new Vector2(0.5f, 0f), 30 * scale, new Vector2(0, 98 * scale), Color.Hex("#e8c39e"), 3f).RaycastTarget = false;
        Ui.Poly(f, "Helmet", new Vector2(0.5f, 0f), new Vector2(34, 18) * scale, new Vector2(0, 110 * scale), gear, [new(-1, -1), new(-0.7f, 0.6f), new(0, 1), new(0.7f, 0.6f), new(1, -1)], 3f).RaycastTarget = false;
        // A spear wins if both flags are set, and with neither the figure is empty-handed, like
        // the raiders. The gear colour paints the helmet and also the shield or the pick's head.
        if (spear)
        {
            Ui.Panel(f, "Shaft", new Vector2(0.5f, 0f), new Vector2(6, 150) * scale, new Vector2(26 * scale, 90 * scale), Color.Hex("#7a5230"), 2f, 2f).RaycastTarget = false;
            Ui.Poly(f, "Tip", new Vector2(0.5f, 0f), new Vector2(16, 26) * scale, new Vector2(26 * scale, 175 * scale), Ui.SteelLight, [new(0, 1), new(1, -0.4f), new(0, -1), new(-1, -0.4f)], 2f).RaycastTarget = false;
            Ui.Panel(f, "Shield", new Vector2(0.5f, 0f), new Vector2(34, 52) * scale, new Vector2(-16 * scale, 58 * scale), gear, 12f, 3f).RaycastTarget = false;
        }
        else if (pick)
        {
            // Handle and head share a node of their own so that one position track can swing them
            // together.
            var p = Ui.Node(f, "Pick", new Vector2(0.5f, 0f), new Vector2(10, 10), new Vector2(22 * scale, 70 * scale));
            Ui.Panel(p, "Handle", Ui.Center, new Vector2(6, 60) * scale, new Vector2(0, 20 * scale), Color.Hex("#7a5230"), 2f, 2f).RaycastTarget = false;
            Ui.Poly(p, "Head", Ui.Center, new Vector2(44, 14) * scale, new Vector2(0, 50 * scale), gear, [new(-1, -1), new(0, 1), new(1, -1), new(0, 0)], 2f).RaycastTarget = false;
        }
    }

    /// <summary>
    /// Keys are pairs of time within the shot and opacity. A target without a canvas group is
    /// passed over silently, so a wrong object shows up as a missing fade, not as an error. The
    /// state is returned for chaining.
    /// </summary>
    static AnimatorState Fade(this AnimatorState s, string path, params (float t, float a)[] keys) =>
        s.Float(path, static (o, v) => { if (o.GetComponent<CanvasGroup>() is { } g) g.Alpha = v; }, keys);

    /// <summary>
    /// States are named from 1 but indexed from 0, so shots[3] is "Scene4". When a layer comes back
    /// in a later shot, its first key repeats the value it was left with: the crimson host ends
    /// shots[3] at x = -160 and starts shots[6] there. Change such pairs together or the layer
    /// jumps.
    /// </summary>
    static AnimatorController Controller()
    {
        const float T = ShotLength;
        var c = new AnimatorController();
        var shots = new AnimatorState[Shots];
        for (int i = 0; i < Shots; i++)
        {
            var s = shots[i] = c.State("Scene" + (i + 1), T);
            // The caption fades in by 0.5, holds until 2.75 and is gone at 3.2, when the next one
            // begins.
            s.Fade("Caption" + (i + 1), (0f, 0f), (0.5f, 1f), (T - 0.45f, 1f), (T, 0f));
            if (i > 0) c.Transition("Scene" + i, "Scene" + (i + 1)).AfterExitTime(1f);
        }
        var host = new Vector3(0, 0, 0);
        shots[1].Fade("BlueStatue", (0f, 0f), (1f, 1f)).Fade("Miners", (0.6f, 0f), (1.4f, 1f))
            .Position("Miners/Miner2/Pick", (0f, Vector3.Zero), (0.4f, new Vector3(0, 6, 0)), (0.8f, Vector3.Zero), (1.2f, new Vector3(0, 6, 0)), (1.6f, Vector3.Zero));
        shots[2].Fade("CrimsonHost", (0f, 0f), (0.8f, 1f)).Position("CrimsonHost", (0f, new Vector3(300, 0, 0)), (T, host));
        shots[3].Fade("Fires", (0f, 0f), (0.5f, 1f), (0.9f, 0.7f), (1.4f, 1f), (2f, 0.75f), (2.6f, 1f)).Fade("Miners", (0f, 1f), (1f, 0f))
            .Position("CrimsonHost", (0f, host), (T, new Vector3(-160, 0, 0)));
        shots[4].Fade("CrimsonStatue", (0f, 0f), (0.4f, 1f)).Position("CrimsonStatue", (0f, new Vector3(0, -520, 0)), (2.2f, Vector3.Zero));
        shots[5].Fade("BlueArmy", (0f, 0f), (0.6f, 1f)).Position("BlueArmy", (0f, new Vector3(-700, 0, 0)), (T, Vector3.Zero))
            .Fade("Fires", (0f, 1f), (T, 0.4f));
        shots[6].Fade("BlueBanner", (0f, 0f), (0.4f, 1f)).Scale("BlueBanner/Flag", (0f, new Vector3(1, 0.2f, 1)), (0.8f, Vector3.One))
            .Position("BlueArmy", (0f, Vector3.Zero), (T, new Vector3(240, 0, 0)))
            .Position("CrimsonHost", (0f, new Vector3(-160, 0, 0)), (T, new Vector3(60, 0, 0)));
        // The statue leans slowly to -12 degrees and then falls quickly to -84, while the host
        // fades out between 0.8 and 2. This state has no transition onwards, so its event is what
        // ends the sequence.
        shots[7].Rotation("CrimsonStatue/Pivot", (0.3f, 0f), (1.4f, -12f), (2.4f, -84f))
            .Fade("CrimsonHost", (0.8f, 1f), (2f, 0f))
            .Event(0.99f, nameof(SkipIntroAtEnd.Skip));
        return c;
    }
}
