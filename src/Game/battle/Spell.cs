using Ironvale.Engine;

/// <summary>
/// A consumable item turned into a short-lived object of the battle. Made from the item's template, bound to a side
/// by <see cref="Init"/>, entered in that side's table of active spells and gone once its cooldown has passed.
/// </summary>
public class Spell : Component
{
    /// <summary>Seconds: the spell's lifetime and the length of its card's cooldown display.</summary>
    public float cooldown;
    public float castTime;
    public ShopData.Item item;
    public Team? team;

    protected static float Now => Time.time;

    /// <summary>Binds the spell to a side and enters it in the side's table, replacing any entry of its item.</summary>
    public void Init(Team team)
    {
        this.team = team;
        // The start hook sets it again; until then the card reads a full cooldown, not one measured from 0.
        castTime = Now;
        team.spells[item] = this;
    }

    /// <summary>1 at the cast, 0 once the cooldown has passed; a spell without a cooldown is over at once.</summary>
    public float GetCooldownRatioRemaining()
    {
        if (!(cooldown > 0f)) return 0f;
        return Math.Clamp(1f - (Now - castTime) / cooldown, 0f, 1f);
    }

    protected override void Start() => OnStarted();

    public virtual void OnStarted() => castTime = Now;

    protected override void OnFrame()
    {
        if (GetCooldownRatioRemaining() <= 0f) SceneObject.Destroy(SceneObject);
    }

    protected override void OnDestroy() => RemoveFromTeam();

    /// <summary>Takes the spell out of its side's table, unless a later spell of the item has taken the entry.</summary>
    protected void RemoveFromTeam()
    {
        if (team != null && team.spells.TryGetValue(item, out var entry) && entry == this) team.spells.Remove(item);
    }

    /// <summary>Asked on the template by the computer player, for the side that would cast.</summary>
    public virtual bool AiShouldCast(Team team) => true;

    /// <summary>Whether the player may cast the item now: the kind a spell strengthens must be on the field.</summary>
    public static bool MayCast(ShopData.Item item)
    {
        var side = Game.instance?.friendlyTeam;
        return item switch
        {
            ShopData.Item.MINER_GOLD_RUSH => side != null && side.NumberOfUnitsOfType(Unit.Type.MINER) > 0,
            ShopData.Item.ZUZUDIVARE_RAGE => side != null && side.NumberOfUnitsOfType(Unit.Type.ZUZUDIVARE) > 0,
            ShopData.Item.VOZIRERE_MADNESS => side != null && side.NumberOfUnitsOfType(Unit.Type.VOZIRERE) > 0,
            _ => true,
        };
    }

    /// <summary>Makes a new spell object from the item's template and binds it to a side; null without a template.</summary>
    public static Spell? Cast(SceneObject template, Team side)
    {
        var obj = SceneObject.Instantiate(template);
        var spell = obj.GetComponent<Spell>();
        if (spell == null)
        {
            SceneObject.Destroy(obj);
            return null;
        }
        spell.Init(side);
        return spell;
    }

    /// <summary>The item a spell template belongs to (the asset cache finds templates by it).</summary>
    public static ShopData.Item? ItemOf(SceneObject template) => template.GetComponent<Spell>()?.item;

    // Shared helpers of the members.

    protected static bool IsEnemySide(Team side) => Game.instance != null && side == Game.instance.enemyTeam;

    protected static bool HasLiving(Team side, Unit.Type kind) => side.NumberOfUnitsOfType(kind) > 0;
}
