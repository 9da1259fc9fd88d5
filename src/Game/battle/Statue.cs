using System.Globalization;
using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// A side's statue: a unit that neither moves nor fights, pays its side a passive income and decides the battle
/// when it falls. It ignores poison, burn, slow and freeze; damage reaches it through <see cref="Unit.Damage"/>.
/// </summary>
public class Statue : Unit
{
    /// <summary>The statue's picture.</summary>
    public Renderer? renderer;
    public float passiveIncomePerSecond = 1f;
    public float passiveIncomeUpgradePerLevel = 1f;
    public int passiveIncomeAwardPeriod = 5;
    public float lastPassiveIncomeTime;
    /// <summary>Health growth per "statue_health" level (1 = +100%).</summary>
    public float statueHealthUpgradePercentagePerLevel = 1f;
    /// <summary>The tutorial switches both statues' income off.</summary>
    public bool isPassiveIncomeEnabled = true;
    /// <summary>Animator of the statue's tower, driven by the statue turret spell.</summary>
    public Animator? towerPowerAnimator;
    public HealthBar? healthBar;

    public const string GOLD_INCOME_EFFECT = "GoldIncome";
    public const string DESTROY_SOUND = "StatueDestroy";

    bool hasFallen;
    Vector3? baseScale;

    /// <summary>The statue's own scale before any upgrade size was applied, taken the first time it is asked for.</summary>
    public Vector3 BaseScale => baseScale ??= Transform.LocalScale;

    /// <summary>Whether <see cref="Kill"/> has run (the statue is destroyed and waits for the battle's fall effect).</summary>
    public bool HasFallen => hasFallen;

    /// <summary>Sets the maximum and the current health; the level calls it before the sides are built.</summary>
    public virtual void SetHealth(float newHealth)
    {
        maxHealth = newHealth;
        health = newHealth;
    }

    /// <summary>Set-up for a side, once per battle. The unit's own set-up does not run.</summary>
    public override void Init(Team? side)
    {
        ai = new StatueAi(this);
        team = side;
        Enabled = true;
        hasFallen = false;
        population = 0;

        maxHealth += maxHealth * statueHealthUpgradePercentagePerLevel * CampaignData.GetUpgradeLevel(CampaignData.U_STATUE_HEALTH);
        health = maxHealth;
        type = Type.STATUE;
        prefabType = Type.STATUE;

        rigidbody2d ??= GetComponent<Rigidbody2D>();
        collider2d ??= GetComponentInChildren<Collider2D>(true);
        boxCollider2d ??= GetComponentInChildren<BoxCollider2D>(true);
        if (collider2d != null) collider2d.Enabled = true;
        bodyColliderLeftOff = false;

        if (renderer != null)
        {
            renderer.Enabled = true;
            renderer.SceneObject.SetActive(true);
            Game.SetRenderLayer(renderer.SceneObject, Transform.Position.Y);
        }

        CreateHealthBar();
        if (healthBar != null) Game.SetRenderLayer(healthBar.SceneObject, Transform.Position.Y - 1f);

        lastPassiveIncomeTime = Time.time;
        lastHealthChange = Time.time;
        int direction = side?.direction ?? 1;
        Debug.Log("STATUE HEALTH: " + HealthDescription() + " " + direction.ToString(CultureInfo.InvariantCulture));

        healthBarIsGood = direction == 1;
        healthBarHidden = false;
        if (healthBar?.bar != null) healthBar.bar.color = healthBarIsGood ? healthBar.goodColor : healthBar.badColor;
    }

    string HealthDescription() =>
        health.ToString(CultureInfo.InvariantCulture) + "/" + maxHealth.ToString(CultureInfo.InvariantCulture);

    public override void CreateHealthBar()
    {
        // The collider spans the drawing, so its top is the picture's top.
        GetColliderBounds(out var centre, out float half);
        healthBar = HealthBar.CreateForStatue(this, centre.Y + half);
        if (healthBar != null) healthBar.SceneObject.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (IsDead())
        {
            if (healthBar != null && healthBar.SceneObject.ActiveSelf) healthBar.SceneObject.SetActive(false);
            return;
        }
        UpdateHealthBar();
    }

    /// <summary>The passive income; the unit's physics step does not run.</summary>
    protected override void OnPhysicsStep() => UpdatePassiveIncome();

    public static int IncomeFor(float perSecond, float perLevel, int level, int period) =>
        (int)MathF.Floor((perSecond + perLevel * level) * period);

    /// <summary>The gold one payment brings at the player's "statue_income" level.</summary>
    public int PassiveIncome() => IncomeFor(passiveIncomePerSecond, passiveIncomeUpgradePerLevel,
        CampaignData.GetUpgradeLevel(CampaignData.U_STATUE_INCOME), passiveIncomeAwardPeriod);

    protected void UpdatePassiveIncome()
    {
        if (!isPassiveIncomeEnabled || team == null) return;
        if (!(Time.time - lastPassiveIncomeTime > passiveIncomeAwardPeriod)) return;
        int income = PassiveIncome();
        team.gold += income;
        lastPassiveIncomeTime = Time.time;
        if (IsFriendly) ShowIncome(GOLD_INCOME_EFFECT, income, 0f);
    }

    protected bool IsFriendly => team != null && team == Game.instance?.friendlyTeam;

    /// <summary>A rising "+n" over the statue, under the screen-space canvas.</summary>
    protected void ShowIncome(string effect, int amount, float extraRise)
    {
        if (!AssetCache.effects.ContainsKey(effect)) return;
        var obj = AssetCache.GetEffect(effect);
        var canvas = Game.instance?.screenSpaceCanvas;
        if (canvas != null && obj.Parent != canvas) obj.SetParent(canvas, false);
        GetColliderBounds(out var centre, out float half);
        obj.Transform.Position = new Vector3(centre.X + 0.3f, centre.Y + half + extraRise, Transform.Position.Y - 1f);
        var text = obj.GetComponentInChildren<TextRenderer>(true);
        if (text != null) text.Text = "+" + amount.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Centre and half height of the statue's collider, or of its drawing when it has none.</summary>
    protected void GetColliderBounds(out Vector3 centre, out float halfHeight)
    {
        var col = collider2d ?? GetComponentInChildren<Collider2D>(true);
        if (col != null)
        {
            var b = col.bounds;
            centre = new Vector3((b.Min.X + b.Max.X) / 2f, (b.Min.Y + b.Max.Y) / 2f, Transform.Position.Z);
            halfHeight = (b.Max.Y - b.Min.Y) / 2f;
            return;
        }
        GetRendererBounds(out centre, out halfHeight);
    }

    // Statues shrug off every status effect.
    public override void Poison(int amount) { }
    public override void Freeze() { }
    public override void Slow() { }
    public override void Burn() { }

    /// <summary>
    /// Destruction: out of its side's units, switched off, bar hidden, the crash sounded. The fall itself is the
    /// battle's statue-fall effect. A second call does nothing.
    /// </summary>
    public override void Kill(bool isHeadShot, int dir, bool isSpearHeadShot)
    {
        if (hasFallen) return;
        hasFallen = true;
        if (health > 0f) health = 0f;
        team?.units.Remove(this);
        Enabled = false;
        healthBarHidden = true;
        if (healthBar != null) healthBar.SceneObject.SetActive(false);
        SoundSeam.PlayRandomSound(DESTROY_SOUND, Transform.Position, 1f, false, 128, SoundSeam.MIXER_DEFAULT);
    }
}

/// <summary>
/// The main statue: the armory's visible upgrades (a crown by the income level, a size by the health level, both
/// from the player's levels on either side) and the skin sash with its gold and slow healing.
/// </summary>
public class MainStatue : Statue
{
    public record SashSkin(string name, Renderer? sprite);

    /// <summary>Crown pictures; index i shows at income level i + 1.</summary>
    public SceneObject?[] crowns = [];
    public float scaleIncreasePerLevel = 0.1f;
    public SashSkin[] sashSkins = [];
    public bool isAllSameSkin;
    public float lastSashIncomeUpdate = 2f;
    public int passiveSashIncomeAwardPeriod = 10;
    public float lastSashHealTime = 1f;
    public int sashHealPeriod = 5;

    public const string GOLD_INCOME_SASH_EFFECT = "GoldIncomeSash";
    public const int SASH_GOLD = 4, SASH_HEAL = 5;

    /// <summary>The five kinds whose skins decide the sash, in the order they are read.</summary>
    public static readonly Type[] sashKinds = [Type.MINER, Type.ARCHER, Type.ZUZUDIVARE, Type.VOZIRERE, Type.DUDOZEDI];

    public override void Init(Team? side)
    {
        base.Init(side);
        SetUpgrades(this);
        if (side != null && side.direction == 1) SetupSkinSash();
        lastSashIncomeUpdate = 3f;
        lastSashHealTime = 1.5f;
    }

    public static float UpgradeScale(float perLevel) =>
        1f + perLevel * CampaignData.GetUpgradeLevel(CampaignData.U_STATUE_HEALTH);

    /// <summary>Shows the income crown and sizes <paramref name="statue"/> by the health level, from its base scale.</summary>
    public void SetUpgrades(Statue statue)
    {
        int income = CampaignData.GetUpgradeLevel(CampaignData.U_STATUE_INCOME);
        for (int i = 0; i < crowns.Length; i++)
        {
            var crown = crowns[i];
            if (crown == null) continue;
            crown.SetActive(i == income - 1);
            Game.SetRenderLayer(crown, statue.Transform.Position.Y - 0.1f);
        }
        // From the base each time, so a second call (the armory, a new battle) does not grow it further.
        float s = UpgradeScale(scaleIncreasePerLevel);
        var b = statue.BaseScale;
        statue.Transform.LocalScale = new Vector3(b.X * s, b.Y * s, 1f);
    }

    /// <summary>The armory's preview size: the same scale, z included.</summary>
    public void SetScaleForUpgradeMenu()
    {
        float s = UpgradeScale(scaleIncreasePerLevel);
        Transform.LocalScale = BaseScale * s;
    }

    /// <summary>The family of each of the five kinds' equipped skins, in <see cref="sashKinds"/> order.</summary>
    public static string[] EquippedFamilies() => sashKinds.Select(k => SkinData.GetCurrentSkin(k).GetType()).ToArray();

    /// <summary>Decides <see cref="isAllSameSkin"/> and shows the matching sash.</summary>
    public void SetupSkinSash()
    {
        OwnSashes();
        var families = EquippedFamilies();
        string first = families[0];
        isAllSameSkin = first != SkinData.none.name && first != "default" && families.All(f => f == first);
        foreach (var sash in sashSkins)
            sash.sprite?.SceneObject.SetActive(isAllSameSkin && sash.name == first);
    }

    // A copy shares its template's sash records, whose pictures are the template's: point them at its own.
    void OwnSashes()
    {
        for (int i = 0; i < sashSkins.Length; i++)
        {
            var sprite = sashSkins[i].sprite;
            if (sprite == null || Within(sprite.SceneObject, SceneObject)) continue;
            var path = new List<string>();
            for (var o = sprite.SceneObject; o.Parent != null; o = o.Parent) path.Insert(0, o.Name);
            var mine = Transform.Find(string.Join("/", path))?.SceneObject.GetComponent<Renderer>();
            sashSkins[i] = sashSkins[i] with { sprite = mine };
        }
    }

    static bool Within(SceneObject o, SceneObject root)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    protected override void OnPhysicsStep()
    {
        if (isAllSameSkin && team != null)
        {
            float now = Time.time;
            if (now - lastSashIncomeUpdate > passiveSashIncomeAwardPeriod)
            {
                team.gold += SASH_GOLD;
                lastSashIncomeUpdate = now;
                if (IsFriendly) ShowIncome(GOLD_INCOME_SASH_EFFECT, SASH_GOLD, 0.2f);
            }
            if (health < maxHealth && now - lastSashHealTime > sashHealPeriod)
            {
                Heal(SASH_HEAL, false, false);
                lastSashHealTime = now;
            }
        }
        UpdatePassiveIncome();
    }
}

/// <summary>A statue never acts.</summary>
public class StatueAi(Unit unit) : Ai(unit)
{
    public override void Update() { }
}
