using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// The stone wall in the middle of the field that blocks both armies. A unit of no side: it is in no side's list but in
/// <see cref="Game.barricades"/>, does not move, burn, freeze, slow or fall for poison, and takes damage from anyone.
/// When it falls it leaves the battle at once, so nobody stops at it or targets it afterwards.
/// </summary>
public class Barricade : Unit
{
    /// <summary>The renderer that stands for the barricade (its depth is the barricade's).</summary>
    public Renderer? renderer;

    protected override Ai CreateAi() => new BarricadeAi(this);

    /// <summary>Set up without the unit's own set-up: a barricade has no skeleton, skin or side to dress for.</summary>
    public override void Init(Team? team)
    {
        if (!hasInited)
        {
            rigidbody2d = GetComponent<Rigidbody2D>();
            collider2d = GetComponentInChildren<Collider2D>(true);
            boxCollider2d = GetComponentInChildren<BoxCollider2D>(true);
        }
        ai = CreateAi();
        this.team = team;
        Enabled = true;
        type = Type.BARRICADE;
        health = maxHealth;
        lastHealthChange = Now;
        if (collider2d != null) collider2d.Enabled = true;
        if (boxCollider2d != null) boxCollider2d.triggerOverlaps = true;
        if (renderer != null)
        {
            renderer.Enabled = true;
            renderer.SceneObject.SetActive(true);
            Game.SetRenderLayer(renderer.SceneObject, Transform.Position.Y);
        }
        CreateHealthBar();
        var bar = HealthBar.Of(this);
        if (bar != null)
        {
            Game.SetRenderLayer(bar.SceneObject, Transform.Position.Y - 1f);
            if (bar.bar != null) bar.bar.color = bar.badColor;
            bar.SetBarAmount(1f, 1f);
            bar.SceneObject.SetActive(false);
        }
        hasInited = true;
    }

    public override void CreateHealthBar()
    {
        float top = Transform.Position.Y + 1.5f;
        if (boxCollider2d != null) top = boxCollider2d.bounds.Max.Y;
        HealthBar.CreateForBarricade(this, top);
    }

    /// <summary>Hidden at full health, shown from the first damage on, easing to the health left.</summary>
    public override void UpdateHealthBar()
    {
        var bar = HealthBar.Of(this);
        if (bar == null) return;
        if (IsDead())
        {
            if (bar.SceneObject.ActiveSelf) bar.SceneObject.SetActive(false);
            return;
        }
        if (health == maxHealth || bar.SceneObject.ActiveSelf) bar.SetBarAmount(HealthBar.Share(health, maxHealth), 0.1f);
        else bar.SceneObject.SetActive(true);
    }

    protected override void OnFrame() => UpdateHealthBar();
    protected override void OnPhysicsStep() { }
    public override void Poison(int amount) { }
    public override void Freeze() { }
    public override void Slow() { }
    public override void Burn() { }
    public override void Stun(float t, bool shouldFall) { }
    public override bool CanBePushed() => false;
    public override bool CanReceiveReflectDamage() => false;

    /// <summary>Falls: out of the battle's barricades at once, its blocks tumbling down in a burst of stone.</summary>
    public override void Kill(bool isHeadshot, int dir, bool isSpearHeadShot)
    {
        var game = Game.instance;
        game?.barricades.Remove(this);
        health = 0f;
        Enabled = false;
        HideHealthBar();
        if (collider2d != null) collider2d.Enabled = false;
        if (boxCollider2d != null) boxCollider2d.triggerOverlaps = false;
        var p = Transform.Position;
        SoundSeam.PlayRandomSound("BarricadeDestroy", p, 1f, false, 128, SoundSeam.MIXER_DEFAULT);
        if (AssetCache.effects.ContainsKey(BarricadeArt.FALL_EFFECT))
        {
            var fall = AssetCache.GetEffect(BarricadeArt.FALL_EFFECT);
            fall.Transform.Position = new Vector3(p.X, p.Y, p.Y);
            fall.Transform.LocalScale = Transform.LocalScale;
        }
        var stones = StoneParticleSystem.instance;
        if (stones != null && !stones.IsDestroyed)
        {
            float y = Game.BATTLEFIELD_BOTTOM + (Game.BATTLEFIELD_TOP - Game.BATTLEFIELD_BOTTOM) * 0.5f;
            for (int i = 0; i < 50; i++)
                stones.EmitAt(new Vector3(p.X - 0.5f + Rand.Value, y, -0.5f - 6f * Rand.Value), Rand.Range(1, 3));
        }
        SceneObject.SetActive(false);
    }
}

/// <summary>A barricade decides nothing.</summary>
public class BarricadeAi(Unit unit) : Ai(unit)
{
    public override void Update() { }
}
