using System.Numerics;
using Ironvale.Engine;

/// <summary>A unit kind's template values as packaged under "Units/".</summary>
public class UnitTemplateData
{
    public Unit.Type prefabType;
    /// <summary>Unit class: Miner, Minion, Zuzudivare, Vozirere, Dudozedi, Archer, Giant, GiantBoss, Zombie, Barricade, Rarod.</summary>
    public string unitClass = "Unit";
    public int cost;
    public int buildTime = 1;
    public int population = 1;
    public Formation.Group formationGroup = Formation.Group.MEELEE;
    public float maxHealth = 100f;
    public float attackDamage = 50f;
    public float attackRange = 1.5f, attackRangeSecondLine = 1.5f, attackRangeMultiplier = 1f;
    public float attackPushPower = 5000f;
    public float runPower = 50f, runModifier = 1.7f;
    public float mass = 1f;
    public float stoppingDrag = 5f, runningDrag = 20f, blockingDrag, staticDrag = 10f;
    public string[] runAnimations = [], runWhileBlockingAnimations = [], standAnimations = [], standWhileBlockingAnimations = [];
    public string[] attackAnimations = [], attackAnimationsSecondLine = [], attackWhileBlockingAnimations = [];
    public string[] deathAnimations = [], blockAnimations = [], idleAnimations = [], fallAnimations = [];
    public string neutralAnimationAfterBlocking = "";
    /// <summary>Other animations of the kind's skeleton its own behaviour plays (mining, walking, casting, rising).</summary>
    public string[] extraAnimations = [];
    public string spawnSound = "Spawn", deathSound = "Death", headShotDeathSound = "", painSound = "Pain";
    public string impactSound = "ImpactGeneric", strikeSound = "StrikeGeneric", blockSound = "BlockGeneric";
    public string slot_helm = "", slot_weapon = "", slot_arrow1 = "", slot_bag = "", slot_quiver = "";
    public string skin = "", enemySkin = "";
    /// <summary>Size of the hit box against a soldier's (the figure's own size comes with its art).</summary>
    public float scale = 1f;
    public float bodyRadius = 0.25f;
    public float[] hitBox = [0.5f, 1.2f];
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

    static SceneObject Build(string path)
    {
        var d = Resources.Load<UnitTemplateData>(path) ?? throw new InvalidOperationException("No unit data " + path);
        var root = SceneObject.CreateTemplate(d.prefabType.ToString());
        var unit = (Unit)AddComponent(root, classes.TryGetValue(d.unitClass, out var t) ? t : typeof(Unit));
        unit.type = unit.prefabType = d.prefabType;
        unit.cost = d.cost;
        unit.buildTime = d.buildTime;
        unit.population = d.population;
        unit.formationGroup = d.formationGroup;
        unit.maxHealth = unit.health = d.maxHealth;
        unit.attackDamage = d.attackDamage;
        unit.attackRange = d.attackRange;
        unit.attackRangeSecondLine = d.attackRangeSecondLine;
        unit.attackRangeMultiplier = d.attackRangeMultiplier;
        unit.attackPushPower = d.attackPushPower;
        unit.runPower = d.runPower;
        unit.runModifier = d.runModifier;
        unit.stoppingDrag = d.stoppingDrag;
        unit.runningDrag = d.runningDrag;
        unit.blockingDrag = d.blockingDrag;
        unit.staticDrag = d.staticDrag;
        unit.runAnimations = d.runAnimations;
        unit.runWhileBlockingAnimations = d.runWhileBlockingAnimations;
        unit.standAnimations = d.standAnimations;
        unit.standWhileBlockingAnimations = d.standWhileBlockingAnimations;
        unit.attackAnimations = d.attackAnimations;
        unit.attackAnimationsSecondLine = d.attackAnimationsSecondLine;
        unit.attackWhileBlockingAnimations = d.attackWhileBlockingAnimations;
        unit.deathAnimations = d.deathAnimations;
        unit.blockAnimations = d.blockAnimations;
        unit.idleAnimations = d.idleAnimations;
        unit.fallAnimations = d.fallAnimations;
        unit.neutralAnimationAfterBlocking = d.neutralAnimationAfterBlocking;
        unit.spawnSound = d.spawnSound;
        unit.deathSound = d.deathSound;
        unit.headShotDeathSound = d.headShotDeathSound;
        unit.painSound = d.painSound;
        unit.impactSound = d.impactSound;
        unit.strikeSound = d.strikeSound;
        unit.blockSound = d.blockSound;
        unit.slot_helm = d.slot_helm;
        unit.slot_weapon = d.slot_weapon;
        unit.slot_arrow1 = d.slot_arrow1;
        unit.slot_bag = d.slot_bag;
        unit.slot_quiver = d.slot_quiver;
        unit.skin = d.skin;
        unit.enemySkin = d.enemySkin;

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

        if (barricade) BuildBarricade(root);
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

    static void BuildBarricade(SceneObject root)
    {
        var art = root.CreateChild("Art");
        for (int i = 0; i < 5; i++)
        {
            float x = -0.6f + i * 0.3f;
            BattleArt.Poly(art, "Log" + i, [new(x - 0.12f, 0f), new(x + 0.12f, 0f), new(x + 0.12f, 1.3f), new(x, 1.5f), new(x - 0.12f, 1.3f)],
                Color.Hex(i % 2 == 0 ? "#8a5a36" : "#7a4e2e"), Game.LAYER_STAGE, 0);
        }
        BattleArt.Shape(art, "Band", ShapeKind.Rect, new Vector2(1.6f, 0.14f), new Vector2(0f, 0.8f), Color.Hex("#4b4f57"), Game.LAYER_STAGE, 1);
    }

    static Component AddComponent(SceneObject obj, System.Type t) => obj.AddComponent((Component)Activator.CreateInstance(t)!);

    internal static void ResetForTests() { }
}
