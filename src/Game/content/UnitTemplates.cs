using System.Numerics;
using Ironvale.Engine;

/// <summary>A unit kind's template values as packaged under "Units/". Fields with a same-named member on
/// <see cref="Unit"/> are copied onto the unit; [ReadFromRecord] ones shape the built object.</summary>
public class UnitTemplateData : IAssetRecord
{
    public required Unit.Type prefabType;
    /// <summary>Unit class: Unit, Miner, Minion, Zuzudivare, Vozirere, Dudozedi, Archer, Giant, GiantBoss, Zombie, Barricade, Rarod.</summary>
    [ReadFromRecord] public required string unitClass;
    public required int cost;
    public required int buildTime;
    public required int population;
    public required Formation.Group formationGroup;
    public required float maxHealth;
    public required float attackDamage;
    public float attackRange = 1.5f, attackRangeSecondLine = 1.5f, attackRangeMultiplier = 1f;
    public float attackPushPower = 5000f;
    public float runPower = 50f, runModifier = 1.7f;
    [ReadFromRecord] public float mass = 1f;
    public float stoppingDrag = 5f, runningDrag = 20f, blockingDrag, staticDrag = 10f;
    public string[] runAnimations = [], runWhileBlockingAnimations = [], standAnimations = [], standWhileBlockingAnimations = [];
    public string[] attackAnimations = [], attackAnimationsSecondLine = [], attackWhileBlockingAnimations = [];
    public string[] deathAnimations = [], blockAnimations = [], idleAnimations = [], fallAnimations = [];
    public string neutralAnimationAfterBlocking = "";
    /// <summary>Other animations of the kind's skeleton its own behaviour plays (mining, walking, casting, rising).</summary>
    [ReadFromRecord] public string[] extraAnimations = [];
    public string spawnSound = "Spawn", deathSound = "Death", headShotDeathSound = "", painSound = "Pain";
    public string impactSound = "ImpactGeneric", strikeSound = "StrikeGeneric", blockSound = "BlockGeneric";
    public string slot_helm = "", slot_weapon = "", slot_arrow1 = "", slot_bag = "", slot_quiver = "";
    public string skin = "", enemySkin = "";
    /// <summary>Size of the hit box against a soldier's (the figure's own size comes with its art).</summary>
    [ReadFromRecord] public float scale = 1f;
    [ReadFromRecord] public float bodyRadius = 0.25f;
    [ReadFromRecord] public float[] hitBox = [0.5f, 1.2f];
    /// <summary>An undead kind's own flags and animation sets, carried onto its <see cref="Zombie"/>.</summary>
    [ReadFromRecord] public ZombieTemplateData? zombie;

    /// <summary>Every animation name the kind's data asks its skeleton for.</summary>
    public IEnumerable<string> AnimationNames() =>
        new[] { runAnimations, runWhileBlockingAnimations, standAnimations, standWhileBlockingAnimations, attackAnimations,
            attackAnimationsSecondLine, attackWhileBlockingAnimations, deathAnimations, blockAnimations, idleAnimations,
            fallAnimations, extraAnimations, neutralAnimationAfterBlocking.Length > 0 ? [neutralAnimationAfterBlocking] : [],
            zombie?.AnimationNames() ?? [] }
        .SelectMany(a => a);

    /// <summary>Every sound group the kind's data names.</summary>
    public IEnumerable<string> SoundNames() =>
        new[] { spawnSound, deathSound, headShotDeathSound, painSound, impactSound, strikeSound, blockSound }.Where(s => s.Length > 0);

    public void Check(AssetCheck check)
    {
        check.Require(UnitTemplates.HasClass(unitClass), nameof(unitClass),
            $"'{unitClass}' is not a unit class (one of {string.Join(", ", UnitTemplates.ClassNames)})");
        check.Require(prefabType != Unit.Type.STATUE, nameof(prefabType), "a statue is not a unit kind");
        if (check.Require(hitBox.Length == 2, nameof(hitBox), "needs two numbers, width and height"))
            check.Require(hitBox[0] > 0 && hitBox[1] > 0 && float.IsFinite(hitBox[0]) && float.IsFinite(hitBox[1]), nameof(hitBox), "width and height must be above 0");
        check.Require(scale > 0 && float.IsFinite(scale), nameof(scale), "must be above 0");
        check.Require(bodyRadius > 0 && float.IsFinite(bodyRadius), nameof(bodyRadius), "must be above 0");
        check.Require(mass > 0 && float.IsFinite(mass), nameof(mass), "must be above 0");
        check.Require(maxHealth > 0 && float.IsFinite(maxHealth), nameof(maxHealth), "must be above 0");
        check.Require(cost >= 0, nameof(cost), "must not be negative");
        check.Require(buildTime >= 0, nameof(buildTime), "must not be negative");
        check.Require(population >= 0, nameof(population), "must not be negative");
        check.Require(zombie == null || unitClass == "Zombie", nameof(zombie), "only an undead kind (unit class Zombie) takes undead flags");
    }
}

/// <summary>
/// An undead kind's template values: which of the undead's tricks it has (rising, crawling, pouncing, throwing,
/// summoning, reaping, head-shot immunity), its walk and crawl powers and the animation sets of its two lives.
/// The defaults are those of a new <see cref="Zombie"/>.
/// </summary>
public class ZombieTemplateData
{
    public string transitionToCrawlModeAnimation = "Zombie-Deathinto-Crawl";
    public string[] crawlWalkAnimations = ["Zombie-Crawl"];
    public string[] crawlAttackAnimations = ["Zombie-Crawler-Attack1", "Zombie-Crawler-Attack2"];
    public string[] crawlStandAnimations = ["Zombie-Stand"];
    public string[] crawlDeathAnimations = ["Zombie-Crawl-Death"];
    public string[] normalWalkAnimations = ["Zombie-Walk"];
    public string[] normalAttackAnimations = ["Zombie-Crawler-Attack1", "Zombie-Crawler-Attack2"];
    public string[] normalStandAnimations = ["Zombie-Crawl"];
    public string[] normalDeathAnimations = ["Zombie-Deathinto-Crawl"];
    public bool canPounce = true;
    public float pounceAttackDamage = 20f;
    public string[] pounceAttackAnimations = ["Zombie-Pounce"];
    public float POUNCE_ATTACK_COOLDOWN = 10f;
    public bool isRiser = true;
    public bool isAlwaysCrawler;
    public string riseAnimation = "Zombie-Rise-Up";
    public float crawlPower = 20f;
    public float baseWalkPower = 60f;
    public float walkPowerVariation = 5f;
    public float runScalingFactor = 1f;
    public bool isRangedZombie;
    public string zombieThrowAnimation = "Zombie-Attack2";
    public bool isSummoner;
    public float summonCooldown = 5f;
    public float summonMinCooldown = 2f;
    public int numSummonsTillMinCooldown = 20;
    public bool isAbleToCrawl = true;
    public bool isAbleToConvert;
    public float convertCooldown = 10f;
    public bool isImmuneToHeadShots;

    public IEnumerable<string> AnimationNames() =>
        new[] { crawlWalkAnimations, crawlAttackAnimations, crawlStandAnimations, crawlDeathAnimations, normalWalkAnimations,
            normalAttackAnimations, normalStandAnimations, normalDeathAnimations, pounceAttackAnimations,
            [transitionToCrawlModeAnimation, riseAnimation, zombieThrowAnimation] }
        .SelectMany(a => a);
}

/// <summary>Registers one template per packaged unit kind ("Units/" + kind): the unit object of the pools.</summary>
public static class UnitTemplates
{
    static readonly Dictionary<string, System.Type> classes = new()
    {
        ["Unit"] = typeof(Unit), ["Miner"] = typeof(Miner), ["Minion"] = typeof(Minion), ["Zuzudivare"] = typeof(Zuzudivare),
        ["Vozirere"] = typeof(Vozirere), ["Dudozedi"] = typeof(Dudozedi), ["Archer"] = typeof(Archer), ["Giant"] = typeof(Giant),
        ["GiantBoss"] = typeof(GiantBoss), ["Zombie"] = typeof(Zombie), ["Barricade"] = typeof(Barricade), ["Rarod"] = typeof(Rarod),
    };

    public static void RegisterAll()
    {
        foreach (Unit.Type kind in Enum.GetValues<Unit.Type>())
        {
            string path = "Units/" + kind;
            if (Templates.Has(path)) continue;
            if (!File.Exists(Path.Combine(Resources.Root, path + ".json"))) continue;
            Templates.Register(path, () => Build(path));
        }
        UnitEffects.RegisterAll();
    }

    public static IEnumerable<string> ClassNames => classes.Keys;

    public static bool HasClass(string name) => classes.ContainsKey(name);

    static SceneObject? Build(string path)
    {
        // A refused file has been logged by the loader; the kind then has no template and is never built.
        var d = Resources.Load<UnitTemplateData>(path);
        if (d == null) return null;
        var root = SceneObject.CreateTemplate(d.prefabType.ToString());
        var unit = (Unit)AddComponent(root, classes[d.unitClass]);
        RecordFields.CopyTo(d, unit);
        if (d.zombie != null && unit is Zombie z) RecordFields.CopyTo(d.zombie, z);
        unit.type = d.prefabType;
        unit.health = d.maxHealth;

        bool barricade = d.prefabType == Unit.Type.BARRICADE;
        var body = root.AddComponent<Rigidbody2D>();
        body.gravityScale = 0f;
        body.mass = d.mass;
        body.drag = d.staticDrag;
        body.freezeRotation = true;
        if (barricade) body.isKinematic = true;
        root.AddComponent<CircleCollider2D>().radius = d.bodyRadius;

        var hit = root.CreateChild("HitBox");
        var box = hit.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        box.size = new Vector2(d.hitBox[0], d.hitBox[1]) * d.scale;
        box.offset = new Vector2(0f, d.hitBox[1] * d.scale / 2f);

        if (barricade && unit is Barricade wall) wall.renderer = BarricadeArt.Build(root);
        else
        {
            var look = root.CreateChild("Skeleton");
            var sa = look.AddComponent<SkeletonAnimation>();
            sa.SortingLayer = Game.LAYER_STAGE;
            sa.SkeletonData = UnitArt.Build(d.prefabType);
        }
        // Where the health bar sits: above the hit box.
        var barPoint = root.CreateChild("HealthBarPoint");
        barPoint.Transform.LocalPosition = new Vector3(0f, d.hitBox[1] * d.scale + unit.healthBarHeadOffset, 0f);
        return root;
    }


    static Component AddComponent(SceneObject obj, System.Type t) => obj.AddComponent((Component)Activator.CreateInstance(t)!);

    internal static void ResetForTests() { }
}
