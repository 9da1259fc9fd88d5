/*
 * Runs a battle in three stages from UpdateWinCondition, told apart by hasSpawnedSuperGiant and
 * hasStartedWinSequence. A weakened enemy statue leads to BreakStatue, whose steps follow one
 * another through timed Invoke calls up to SpawnGiant. Once isGiantAlive is set, a dead or missing
 * giant starts the finale, where the state delegate holds the current step and steps assign their
 * successor. They share timeOfStateChange as a clock and endSequenceAudio as their place in the
 * sounds. When an actor is missing the finale cuts to StartFade, and FadeOut settles the win.
 */
using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// The last campaign battle. Under 5% of its health the enemy statue breaks apart (explosion, the giant figure
/// inside, boss music, a shock wave, the sky changing) and the boss giant enters. Its death starts the finale: a
/// Vozirere in the player's armour runs up to the stunned giant and is grabbed; the player taps the slowed scene on;
/// the camera closes in, the screen fades and the battle is won. The friendly statue falling still loses.
/// </summary>
public class GiantBossLevel : Level
{
    /// <summary>
    /// One step of the finale. UpdateWinCondition calls the current one on each update, so a step
    /// that must run once has to replace state itself.
    /// </summary>
    public delegate void State();

    public const float BREAK_SHARE = 0.05f;
    /// <summary>
    /// Used in two ways: the shortest time between two accepted taps, and how long a tap keeps the
    /// scene moving.
    /// </summary>
    const float TAP_GAP = 0.4f;
    const string FADE_TAG = "Fade";

    /// <summary>
    /// Set when the statue breaks and not cleared afterwards, so the break happens once and the
    /// normal spawn groups stay off.
    /// </summary>
    public bool hasSpawnedSuperGiant;
    /// <summary>
    /// Means that the boss has entered, not that it is still living: it stays true after the death,
    /// which is read from the giant itself.
    /// </summary>
    public bool isGiantAlive;
    public Unit? giant;
    public Unit? vozirere;
    public bool hasStartedWinSequence;
    /// <summary>
    /// Restarted by EndSequenceBegin, StopAndStartTheGrab and StartFade only; other changes of
    /// state leave the clock running.
    /// </summary>
    public float timeOfStateChange;
    public bool isCameraLookingAtVozirere;
    public AudioClip? giantBossMusic;
    public State? state;
    /// <summary>
    /// Counts from 0 to 6 through the finale's sounds. Each sound requires the number left by the
    /// one before, so each plays once and in order.
    /// </summary>
    public int endSequenceAudio;
    /// <summary>
    /// Negative infinity makes the gap before the first tap endless, so that tap is accepted at
    /// once and the scene does not count as tapped before it.
    /// </summary>
    public float lastScreenTapTime = float.NegativeInfinity;
    /// <summary>
    /// True while a counted press is still held; it must be released before another press adds to
    /// totalTaps.
    /// </summary>
    public bool screenTapped;
    public float totalTaps;

    static Game? G => Game.instance;
    static Statue? EnemyStatue => G?.enemyStatue is { IsDestroyed: false } s ? s : null;
    /// <summary>
    /// A dead giant whose body is still in the scene counts as existing, which the finale relies on
    /// to stage it.
    /// </summary>
    bool GiantExists => giant != null && !giant.IsDestroyed && !giant.SceneObject.IsDestroyed;
    float Since => Time.time - timeOfStateChange;

    public override void Apply(Definition source)
    {
        base.Apply(source);
        string track = definition?.giantBossMusic ?? "";
        // Without a track name giantBossMusic stays null, and SwitchGiantWithSpineUnit then leaves
        // the current music playing.
        if (track.Length == 0) return;
        SoundResources.Register();
        giantBossMusic = Resources.Load<AudioClip>("Music/" + track);
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        var game = G;
        if (game?.enemyTeam == null) return;
        // Repeated each frame, since gold gained after a single reset would pile up again during
        // the boss phase.
        if (hasSpawnedSuperGiant) game.enemyTeam.gold = 0;
        // A developer's shortcut into the boss phase and through it.
        if (World.Current.DeveloperMode && Input.GetKeyDown(Key.H))
        {
            desperationSpawnGroup.hasSpawned = true;
            // Zero health puts the share below BREAK_SHARE, so UpdateWinCondition breaks the
            // statue by the normal route.
            if (EnemyStatue is { } statue) statue.health = 0f;
            if (GiantExists) giant!.health = 0f;
        }
    }

    public override void UpdateSpawnGroups()
    {
        if (!hasSpawnedSuperGiant) base.UpdateSpawnGroups();
    }

    public override bool ShouldUnitCheer(Unit unit) =>
        unit.type is not (Unit.Type.GIANT or Unit.Type.GIANT_BOSS or Unit.Type.GIANT_LEADER) &&
        G?.winningTeam != null && unit.team == G.winningTeam;

    public override bool ShouldUnitStandStill(Unit unit)
    {
        var game = G;
        if (game == null) return false;
        // Holds the player's army still during the break and again in the finale. Between them,
        // while the boss fights, isGiantAlive lets it move.
        if (unit.team == game.friendlyTeam && (hasStartedWinSequence || (hasSpawnedSuperGiant && !isGiantAlive))) return true;
        return game.winningTeam != null && unit.team == game.winningTeam;
    }

    public override void UpdateWinCondition()
    {
        var game = G!;
        // The finale is tested first because hasSpawnedSuperGiant is still true by then and would
        // otherwise catch it.
        if (hasStartedWinSequence)
        {
            state?.Invoke();
            if (!isCameraLookingAtVozirere && GiantExists) CameraToward(giant!.Transform.Position.X);
            ClearSelection();
        }
        else if (hasSpawnedSuperGiant)
        {
            // The isGiantAlive test is essential: before SpawnGiant the giant is null, which would
            // read as dead and start the finale during the break. Afterwards, a boss that has
            // vanished counts as beaten.
            if (isGiantAlive && (!GiantExists || giant!.IsDead()))
            {
                state = EndSequenceBegin;
                // Called at once so that hasStartedWinSequence is set in this same update and this
                // branch is not entered again.
                state();
            }
            else if (!isGiantAlive)
            {
                ClearSelection();
                if (EnemyStatue is { } s) CameraToward(s.Transform.Position.X - 4.5f);
            }
        }
        else if (EnemyStatue is { } statue && statue.maxHealth > 0f && statue.health / statue.maxHealth < BREAK_SHARE)
            BreakStatue(statue);

        if (game.friendlyStatue != null && game.friendlyStatue.IsDead()) game.Lose();
    }

    // The camera moves a tenth of the way toward x, kept where it shows only the field.
    void CameraToward(float x)
    {
        var cam = Camera.main;
        var game = G;
        if (cam == null || game == null) return;
        float half = Game.ScreenWidth() / 2f;
        // The camera's centre must stay half a screen from either edge. With edges at 0 and 40 and
        // a screen 16 wide, the centre is held between 8 and 32, so x = 38 becomes 32. On a field
        // narrower than the screen the right limit wins, as it is applied last.
        float target = Math.Max(x, Game.ColliderMaxX(game.screenEdgeLeft) + half);
        target = Math.Min(target, Game.ColliderMinX(game.screenEdgeRight) - half);
        FixCameraToPosition(target);
    }

    /// <summary>
    /// Zero counts as positive, so a push is never cancelled out, and a unit exactly at the
    /// statue's x is not on its left.
    /// </summary>
    static float Sign(float v) => v >= 0f ? 1f : -1f;

    static void ClearSelection()
    {
        if (UserInterface.instance != null) UserInterface.instance.UnitSelected = null;
    }

    static void Sound(string name, Vector3 at, float volume, bool onlyOnScreen) =>
        SoundSeam.PlayRandomSound(name, at, volume, onlyOnScreen, 1, SoundSeam.MIXER_DEFAULT);

    // The statue breaks.

    static T? FirstInStatue<T>() where T : Component => EnemyStatue?.SceneObject.GetComponentInChildren<T>(true);

    void BreakStatue(Statue statue)
    {
        var breaking = FirstInStatue<Animator>();
        if (breaking != null)
        {
            // The search includes inactive children, so the Animator's object may be hidden until
            // now; it is switched on before the trigger is set.
            breaking.SceneObject.SetActive(true);
            breaking.SetTrigger("BreakApart");
        }
        Sound("GiantStatueBreak", statue.Transform.Position, 0.7f, false);
        // Only the picture is hidden. The statue itself must remain, because the later steps look
        // for their parts beneath it and measure from its position.
        statue.renderer?.SceneObject.SetActive(false);
        hasSpawnedSuperGiant = true;
        statue.healthBarHidden = true;
        var bar = HealthBar.Of(statue);
        if (bar != null) bar.SceneObject.SetActive(false);
        KillEnemyArmy();
        // Counted from the break, the explosion comes at 5.3 seconds and the giant figure at 6.3.
        // The delays set there put the shock wave at 8.5, the sky change at 12.8 and the boss at
        // 14.8.
        Invoke(nameof(ExplosionParticleEffect), 5.3f);
        Invoke(nameof(SwitchGiantWithSpineUnit), 6.3f);
    }

    static void KillEnemyArmy()
    {
        var side = G?.enemyTeam;
        if (side == null) return;
        // A copy, so the loop below stays valid even if Kill takes units out of side.units. The
        // statue is left out because the scene still needs it.
        var doomed = side.units.Where(u => u is not Statue && u != side.statue).ToArray();
        side.buildQueue.Clear();
        // The counters are kept per kind beside the queue, so they have to be zeroed together with
        // it.
        foreach (Unit.Type t in Enum.GetValues<Unit.Type>()) side.numberOfUnitsInBuildQueues[t] = 0;
        foreach (var u in doomed)
            if (!u.IsDestroyed) u.Kill(false, 1, false);
    }

    public void ExplosionParticleEffect()
    {
        var statue = EnemyStatue;
        if (statue == null) return;
        FirstInStatue<ParticleSystem>()?.SceneObject.SetActive(true);
        Sound("GiantStatueBreak2", statue.Transform.Position, 0.7f, false);
    }

    public void SwitchGiantWithSpineUnit()
    {
        var breaking = FirstInStatue<Animator>();
        // Read before the Animator's object is hidden, so the figure can take over its depth;
        // without an Animator the depth is 0.
        float z = breaking?.Transform.Position.Z ?? 0f;
        breaking?.SceneObject.SetActive(false);
        var statue = EnemyStatue;
        if (statue != null)
            foreach (var figure in statue.SceneObject.GetComponentsInChildren<StatueGiantFigure>(true))
            {
                if (figure.kind != Unit.Type.GIANT) continue;
                figure.SceneObject.SetActive(true);
                var p = figure.Transform.Position;
                figure.Transform.Position = new Vector3(p.X, p.Y, z);
            }
        var music = G?.backgroundMusic;
        if (music != null && giantBossMusic != null)
        {
            music.Stop();
            music.Clip = giantBossMusic;
            music.Loop = true;
            music.Play();
        }
        Invoke(nameof(HitUnits), 2.2f);
        Invoke(nameof(backgroundParticleChange), 6.5f);
        Invoke(nameof(SpawnGiant), 8.5f);
    }

    /// <summary>
    /// Gives Invoke, which calls by name and without arguments, a method that fixes the damage at
    /// 20.
    /// </summary>
    public void HitUnits() => FindTargetsToHit(20f);

    /// <summary>The shock wave: friendly units within 5 units on the statue's left.</summary>
    public void FindTargetsToHit(float damage)
    {
        var statue = EnemyStatue;
        var side = G?.friendlyTeam;
        if (statue == null || side == null) return;
        var s = statue.Transform.Position;
        // Distance ignores depth. With the statue at x = 30, a unit level with it at 26 is hit,
        // while one at 31 is near enough but on the wrong side. The array lets units be damaged
        // without disturbing the walk over side.units.
        var hit = side.units.Where(u =>
        {
            var p = u.Transform.Position;
            return Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(s.X, s.Y)) < 5f && Sign(p.X - s.X) == -1f;
        }).ToArray();
        foreach (var u in hit) HitTarget(u, damage);
    }

    public void HitTarget(Unit unit, float damage)
    {
        unit.Damage(damage, -1f, null, false, true, Unit.DAMAGE_TYPE.NORMAL);
        // Checked after the damage, which may have destroyed the unit.
        if (unit.rigidbody2d == null || unit.IsDestroyed) return;
        if (!unit.IsFalling())
        {
            var statue = EnemyStatue;
            // If the statue is gone, a point 1 to the right of the unit stands in for it, so the
            // push still goes left.
            float sx = statue?.Transform.Position.X ?? unit.Transform.Position.X + 1f;
            // The strength lies between 320 and 720, and the sign points away from the statue.
            float push = (2f + 2.5f * Rand.Value) * 160f * Sign(unit.Transform.Position.X - sx);
            unit.rigidbody2d.AddForce(new Vector2(push, 0f));
        }
        unit.Stun(2f, true);
    }

    public void backgroundParticleChange()
    {
        middlegroundObject?.GetComponentInChildren<Animator>(true)?.SetTrigger("EndBossParticles");
        backgroundObject?.GetComponentInChildren<Animator>(true)?.SetTrigger("EndBossParticles2");
        var cam = Camera.main;
        if (cam != null) Sound("EndExplosion", cam.Transform.Position, 6f, true);
    }

    public void SpawnGiant()
    {
        var side = G?.enemyTeam;
        if (side == null) return;
        var boss = side.BuildUnit(Unit.Type.GIANT_BOSS, false);
        if (boss == null) return;
        giant = boss;
        // The figure in the ruins becomes the boss.
        if (EnemyStatue is { } statue)
            foreach (var figure in statue.SceneObject.GetComponentsInChildren<StatueGiantFigure>(true)) figure.SceneObject.SetActive(false);
        boss.FaceDirection(-1);
        if (boss.skeletonAnimation is { IsValid: true } sa) sa.Skeleton.FlipX = true;
        boss.Attack();
        boss.PlayAnimation("Giant-Attack2", false, 1f, 0, false);
        // An offset of 10 skips the limit in PlaceBeyondWall, so the boss may start beyond the
        // field. EnableGiantRenderer brings it to its fighting place 0.1 seconds later.
        PlaceBeyondWall(boss, 10f);
        // Set only once giant is assigned, because from here UpdateWinCondition takes a missing
        // giant for a beaten one.
        isGiantAlive = true;
        Invoke(nameof(EnableGiantRenderer), 0.1f);
    }

    public void EnableGiantRenderer()
    {
        if (GiantExists) PlaceBeyondWall(giant!, 2f);
    }

    void PlaceBeyondWall(Unit unit, float dx)
    {
        var wall = G?.enemyWall;
        if (wall == null) return;
        // With the wall at 30 and the screen edge's collider starting at 31.5, an offset of 2
        // gives 32 and is cut back to 30.7. An offset of 10 gives 40 and is left alone.
        float x = wall.Transform.Position.X + dx;
        // Kept on the field, short of the screen edge's collider.
        if (dx < 10f) x = Math.Min(x, Game.ColliderMinX(G!.screenEdgeRight) - 0.8f);
        var p = unit.Transform.Position;
        unit.Transform.Position = new Vector3(x, p.Y, p.Z);
    }

    // The finale.

    public void EndSequenceBegin()
    {
        hasStartedWinSequence = true;
        timeOfStateChange = Time.time;
        // Assigned before the check for a missing giant at the end, so that StartFade can replace
        // it with FadeOut.
        state = MoveCameraToFocusOnGiant;
        if (GiantExists && giant!.skeletonAnimation is { IsValid: true } sa)
        {
            sa.TimeScale = 1f;
            giant.PlayAnimation("Giant-Stunned", true, 1f, 0, false);
        }
        KillEnemyArmy();
        if (G?.enemyTeam != null) G.enemyTeam.gold = 0;
        // Without the boss's body there is nothing to stage: straight to the fade.
        if (!GiantExists) StartFade();
    }

    public void MoveCameraToFocusOnGiant()
    {
        // Leaves 2 seconds from the start of the finale for UpdateWinCondition to draw the camera
        // to the giant.
        if (Since > 2f) state = SpawnVozirere;
    }

    public void SpawnVozirere()
    {
        var game = G!;
        var v = GiantExists ? Unit.CreateUnit(Unit.Type.VOZIRERE) : null;
        if (v == null)
        {
            StartFade();
            return;
        }
        vozirere = v;
        // With its own component disabled, the unit is moved only by the finale's steps; the giant
        // gets the same treatment below.
        v.Enabled = false;
        var g = giant!.Transform.Position;
        // A full screen width to the left of the giant is outside the picture whenever the giant
        // is in view.
        v.Transform.Position = new Vector3(g.X - Game.ScreenWidth(), g.Y, 0f);
        v.team = game.friendlyTeam;
        if (v.skeletonAnimation is { IsValid: true } sa)
        {
            sa.Skeleton.FlipX = false;
            sa.Skeleton.SetSkin("Vozirere");
            // In Spine a new skin shows properly only after the slots return to the setup pose.
            // The side colours and campaign slots come after this, since the reset would undo
            // them.
            sa.Skeleton.SetToSetupPose();
            UnitArt.ApplySide(sa.Skeleton, 1);
            v.SetSlotsFromCampaignData(sa.Skeleton);
            var sp = sa.Transform.Position;
            float z = EnemyStatue?.renderer?.Transform.Position.Z ?? sp.Z;
            sa.Transform.Position = new Vector3(sp.X, sp.Y, z);
            sa.SortingLayer = Game.LAYER_STAGE;
        }
        if (v is Vozirere vz) vz.madnessEffect?.SetActive(false);
        Game.SetRenderLayer(v.SceneObject, v.Transform.Position.Y);
        state = RunVozirereTowardsGiant;
        game.enemyTeam?.RemoveUnit(giant);
        giant.Enabled = false;
        v.PlayAnimation("Vozirere-Run", true, 1f, 0, false);
        if (giant.rigidbody2d != null)
        {
            // A kinematic body ignores forces but keeps its velocity, so the giant would drift if
            // this were not cleared.
            giant.rigidbody2d.velocity = Vector2.Zero;
            giant.rigidbody2d.isKinematic = true;
        }
        DisableAllInteractions();
        if (UserInterface.instance is { } ui)
        {
            ui.isUnitSelectionEnabled = false;
            ui.isCameraMovementEnabled = false;
        }
        ClearSelection();
    }

    public void RunVozirereTowardsGiant()
    {
        if (!StagePresent()) return;
        // Once the call has fired, IsInvoking is false again and another is queued;
        // StartAudioEndSequence ignores repeats through endSequenceAudio.
        if (!IsInvoking(nameof(StartAudioEndSequence))) Invoke(nameof(StartAudioEndSequence), 1.5f);
        ClearSelection();
        var v = vozirere!;
        var g = giant!.Transform.Position;
        var target = new Vector3(g.X - 2.9f, g.Y, g.Z);
        var p = v.Transform.Position;
        // Normalising a zero vector gives NaN, hence the test. The result is the x part of the
        // direction, so it is 1 or -1 when both stand level and smaller otherwise: an offset of
        // (3, 4) gives 0.6.
        float dir = MathF.Abs(target.X - p.X) > 1e-5f || MathF.Abs(target.Y - p.Y) > 1e-5f
            ? Vector2.Normalize(new Vector2(target.X - p.X, target.Y - p.Y)).X
            : 0f;
        v.Transform.Position = new Vector3(p.X + Time.deltaTime * 2.5f * dir, p.Y, p.Z);
        if (v.rigidbody2d != null) v.rigidbody2d.isKinematic = true;
        bool right = v.Transform.Position.X > g.X;
        if (v.skeletonAnimation is { IsValid: true } vs) vs.Skeleton.FlipX = right;
        if (giant.skeletonAnimation is { IsValid: true } gs) gs.Skeleton.FlipX = !right;
        // The window is 0.4 wide, so only a frame longer than 0.16 seconds could step across it at
        // speed 2.5. The direction would then turn and bring the runner back.
        if (MathF.Abs(v.Transform.Position.X - target.X) < 0.2f)
        {
            v.Transform.Position = target;
            state = StopAndStartTheGrab;
        }
    }

    public void StartAudioEndSequence()
    {
        if (endSequenceAudio != 0 || vozirere == null || vozirere.IsDestroyed) return;
        endSequenceAudio = 1;
        Sound("EndSequence1", vozirere.Transform.Position, 1f, false);
    }

    public void StopAndStartTheGrab()
    {
        ClearSelection();
        if (!StagePresent()) return;
        vozirere!.PlayAnimation("Vozirere-Lifted", false, 1f, 0, false);
        if (giant!.skeletonAnimation is { IsValid: true } sa) sa.TimeScale = 1f;
        giant.PlayAnimation("Giant-Grabbng-Vozirere", false, 1f, 0, false);
        if (endSequenceAudio == 1)
        {
            endSequenceAudio = 2;
            Sound("GiantBossLaugh", giant.Transform.Position, 4f, true);
        }
        state = WaitForAnimationToPlayOut;
        // The time limits in WaitForAnimationToPlayOut count from this moment, when both
        // animations start together.
        timeOfStateChange = Time.time;
        // Stops UpdateWinCondition from pulling the camera to the giant, which would work against
        // the closing zoom.
        isCameraLookingAtVozirere = true;
    }

    public void WaitForAnimationToPlayOut()
    {
        ClearSelection();
        if (!StagePresent()) return;
        float t = Since;
        var hud = G?.hud;
        if (t > 5f && endSequenceAudio == 5)
        {
            endSequenceAudio = 6;
            Sound("GiantBossDeath", giant!.Transform.Position, 3f, true);
        }
        // The limits are tested from the latest down, so each block covers a window: taps from 2.5
        // to 4.5 seconds, normal speed up to 8, the zoom up to 11, then the fade. Before 2.5 the
        // animations simply play.
        if (t > 11f)
        {
            StartFade();
            return;
        }
        if (t > 8f)
        {
            var cam = Camera.main;
            if (cam == null) return;
            // Covers 0.5% of the remaining way on each call, so the zoom slows as it nears 1: a
            // size of 5 becomes 4.98. The position follows in the same way and keeps the camera's
            // depth.
            cam.OrthographicSize += (1f - cam.OrthographicSize) * 0.005f;
            var c = cam.Transform.Position;
            var v = vozirere!.Transform.Position;
            cam.Transform.Position = Vector3.Lerp(c, new Vector3(v.X, v.Y, c.Z), 0.005f);
            return;
        }
        if (t > 4.5f)
        {
            // Ends the slowed part however the player tapped, so the rest of the scene runs at
            // full speed.
            Time.timeScale = 1f;
            hud?.tapPrompt?.SetActive(false);
            if (endSequenceAudio == 4)
            {
                endSequenceAudio = 5;
                Sound("EndSequence4", vozirere!.Transform.Position, 1f, true);
            }
            return;
        }
        if (t > 2.5f)
        {
            float goal = Time.time - lastScreenTapTime < TAP_GAP ? 1f : 0f;
            // Moves 40% of the way to the goal on each call. Without a recent tap a speed of 1
            // falls to 0.6, then 0.36; a tap turns it back toward 1.
            Time.timeScale += (goal - Time.timeScale) * 0.4f;
            bool down = Input.touchCount > 0 || Input.GetMouseButton(0);
            if (down && Time.time - lastScreenTapTime > TAP_GAP)
            {
                // Holding the press renews this each time the gap has passed, which keeps the
                // scene moving, but totalTaps grows only with a new press.
                lastScreenTapTime = Time.time;
                if (!screenTapped)
                {
                    screenTapped = true;
                    totalTaps += 1f;
                }
                // The second counted tap moves the sounds from 2 to 3 and the fourth moves them
                // from 3 to 4.
                if (endSequenceAudio == 3 && totalTaps > 3f)
                {
                    endSequenceAudio = 4;
                    Sound("EndSequence3", vozirere!.Transform.Position, 1f, true);
                }
                if (endSequenceAudio == 2 && totalTaps > 1f)
                {
                    endSequenceAudio = 3;
                    Sound("EndSequence2", vozirere!.Transform.Position, 1f, true);
                }
            }
            if (!down) screenTapped = false;
            hud?.tapPrompt?.SetActive(true);
        }
    }

    // The giant or the Vozirere gone mid-scene: the finale skips to the fade rather than stage nothing.
    bool StagePresent()
    {
        // On false, StartFade has already chosen FadeOut, so callers must return at once or their
        // own change of state would overwrite it.
        if (GiantExists && vozirere != null && !vozirere.IsDestroyed && !vozirere.SceneObject.IsDestroyed) return true;
        StartFade();
        return false;
    }

    void StartFade()
    {
        // The finale may be cut short while the scene is slowed, so normal speed is restored here
        // as well.
        Time.timeScale = 1f;
        G?.hud?.tapPrompt?.SetActive(false);
        // An object already carrying the tag is reused, so a second call does not stack another
        // fade on top.
        if (SceneObject.FindWithTag(FADE_TAG) == null)
        {
            FadeOutIn.RegisterTemplate();
            var template = Templates.Get(FadeOutIn.ASSET);
            if (template != null) SceneObject.Instantiate(template);
        }
        timeOfStateChange = Time.time;
        hasStartedWinSequence = true;
        state = FadeOut;
    }

    public void FadeOut()
    {
        ClearSelection();
        if (Since > 3f) SceneObject.FindWithTag(FADE_TAG)?.GetComponent<FadeOutIn>()?.FadeIn();
        if (!(Since > 5f)) return;
        // Moved on before the checks below, so the result is handled once even when one of them
        // returns early.
        state = Finish;
        var game = G;
        if (game == null || game.hasEnded) return;
        // The result is settled here: nothing after the finale may still lose the battle.
        game.hasEnded = true;
        // Set before DelayedWin; it is also what makes the friendly units cheer in
        // ShouldUnitCheer.
        game.winningTeam = game.friendlyTeam;
        game.DelayedWin();
    }

    /// <summary>
    /// Leaves state with something to call after the win, so a unit selected late is still
    /// deselected.
    /// </summary>
    public void Finish() => ClearSelection();
}

/// <summary>Marks the giant figure hidden inside the boss level's statue.</summary>
public class StatueGiantFigure : Component
{
    /// <summary>
    /// SwitchGiantWithSpineUnit reveals only figures marked GIANT, while SpawnGiant hides figures
    /// of every kind.
    /// </summary>
    public Unit.Type kind = Unit.Type.GIANT;

    // Dressed in the opponent's colours, like the boss it becomes.
    protected override void OnEnable()
    {
        // Runs when the figure is switched on, so the colours are in place as it appears; a
        // missing or invalid skeleton is left as it is.
        var sa = SceneObject.GetComponentInChildren<SkeletonAnimation>(true);
        if (sa != null && sa.IsValid) UnitArt.ApplySide(sa.Skeleton, -1);
    }
}
