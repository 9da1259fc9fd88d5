/*
 * Moves a unit on the battlefield and picks what its skeleton plays from how it moves, blocks,
 * attacks and falls. Run commands add force to the body and stamp lastRunCommand; the frame step
 * reads that stamp and the body's speed to choose facing, run or stand loop, and drag. Track 0
 * carries the body animation and track 1 the block pose, and most state questions are answered
 * from those tracks, not from flags. The physics step applies status effects and then keeps the
 * unit clear of walls and barricades. Events inside the animations trigger hits, mining and
 * sounds.
 */
using System.Numerics;
using Ironvale.Engine;

// Movement, facing, depth, animation choice and animation events.
public partial class Unit
{
    /// <summary>
    /// Zero counts as positive, so the result is only ever 1 or -1 and can be used as a direction
    /// factor.
    /// </summary>
    static float Sign(float v) => v >= 0f ? 1f : -1f;

    /// <summary>
    /// Null until the skeleton exists and is valid, so users of it check for null first.
    /// </summary>
    AnimationState? State => skeletonAnimation != null && skeletonAnimation.IsValid ? skeletonAnimation.AnimationState : null;

    TrackEntry? Track(int track)
    {
        // An empty animation, which only fades a track out, counts as nothing playing; after
        // SetEmptyAnimation the track reads as null here.
        var e = State?.GetCurrent(track);
        return e == null || e.IsEmptyAnimation ? null : e;
    }

    /// <summary>The unit's animation lists an animation is in.</summary>
    [Flags]
    public enum Clip
    {
        /// <summary>
        /// One bit per list, because a name may stand in several lists; a single AND then tests any
        /// group of them.
        /// </summary>
        None = 0,
        Run = 1, RunWhileBlocking = 2, Stand = 4, StandWhileBlocking = 8,
        Attack = 16, AttackSecondLine = 32, AttackWhileBlocking = 64,
        Block = 128, Idle = 256, Fall = 512,
        AnyRun = Run | RunWhileBlocking,
        AnyAttack = Attack | AttackSecondLine | AttackWhileBlocking,
    }

    // The frame asks these many times for the one or two animations its tracks play: two remembered answers,
    // the older one replaced on a miss.
    Animation? clipAnimA, clipAnimB;
    Clip clipA, clipB;
    /// <summary>
    /// True when slot A gave or received the latest answer, which makes B the one to replace on the
    /// next miss.
    /// </summary>
    bool clipALast;

    /// <summary>
    /// The answers are keyed by animation object alone, so they would stay stale if the lists
    /// changed. clipALast may keep its value, as both slots are empty afterwards.
    /// </summary>
    void ForgetClips()
    {
        clipAnimA = clipAnimB = null;
        clipA = clipB = Clip.None;
    }

    /// <summary>The lists (by name) an animation is in.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal Clip ClipOf(Animation a)
    {
        // The common case is kept small enough to inline; slot B and the classification sit in
        // ClipOfOther.
        if (ReferenceEquals(a, clipAnimA)) { clipALast = true; return clipA; }
        return ClipOfOther(a);
    }

    Clip ClipOfOther(Animation a)
    {
        if (ReferenceEquals(a, clipAnimB)) { clipALast = false; return clipB; }
        var c = Classify(a.Name);
        // With run in A, stand in B and run asked last, a miss for an attack overwrites B. B is
        // then the latest, so another miss overwrites A unless run is asked again first.
        if (clipALast) { clipAnimB = a; clipB = c; clipALast = false; }
        else { clipAnimA = a; clipA = c; clipALast = true; }
        return c;
    }

    /// <summary>
    /// Ten linear searches by name, which is why ClipOf remembers the results. A name in no list
    /// gives None, and that answer is remembered too.
    /// </summary>
    Clip Classify(string name)
    {
        var c = Clip.None;
        if (Array.IndexOf(runList, name) >= 0) c |= Clip.Run;
        if (Array.IndexOf(runWhileBlockingList, name) >= 0) c |= Clip.RunWhileBlocking;
        if (Array.IndexOf(standList, name) >= 0) c |= Clip.Stand;
        if (Array.IndexOf(standWhileBlockingList, name) >= 0) c |= Clip.StandWhileBlocking;
        if (Array.IndexOf(attackList, name) >= 0) c |= Clip.Attack;
        if (Array.IndexOf(attackSecondLineList, name) >= 0) c |= Clip.AttackSecondLine;
        if (Array.IndexOf(attackWhileBlockingList, name) >= 0) c |= Clip.AttackWhileBlocking;
        if (Array.IndexOf(blockList, name) >= 0) c |= Clip.Block;
        if (Array.IndexOf(idleList, name) >= 0) c |= Clip.Idle;
        if (Array.IndexOf(fallList, name) >= 0) c |= Clip.Fall;
        return c;
    }

    /// <summary>The animation's name is in the list: by its remembered lists when the list is one of them.</summary>
    bool InList(string[] list, Animation a)
    {
        // Lists are recognised by reference, not content: another array with equal names falls
        // through to None and is searched by name below.
        Clip c = ReferenceEquals(list, standList) ? Clip.Stand
            : ReferenceEquals(list, runList) ? Clip.Run
            : ReferenceEquals(list, standWhileBlockingList) ? Clip.StandWhileBlocking
            : ReferenceEquals(list, runWhileBlockingList) ? Clip.RunWhileBlocking
            : Clip.None;
        return c != Clip.None ? (ClipOf(a) & c) != 0 : Array.IndexOf(list, a.Name) >= 0;
    }

    /// <summary>
    /// One shared list is enough; true also guarantees that the entry is not null, which the
    /// callers' e! relies on.
    /// </summary>
    bool Plays(TrackEntry? e, Clip lists) => e != null && (ClipOf(e.Animation) & lists) != 0;

    /// <summary>Track 0 plays an animation of the lists and is before the given share of its end.</summary>
    internal bool PlaysListedBefore(Clip lists, float share)
    {
        var e = Track(0);
        return e != null && (ClipOf(e.Animation) & lists) != 0 && e.AnimationTime < share * e.AnimationEnd;
    }

    /// <summary>
    /// The list must not be empty; the callers here check its length first.
    /// </summary>
    static string Pick(string[] names) => names[Rand.Range(0, names.Length)];

    /// <summary>
    /// Derives an arms-only copy of the first run animation. Without a valid skeleton or that
    /// animation, basicRunWithOnlyArms is left untouched.
    /// </summary>
    protected override void Start()
    {
        skeletonAnimation ??= GetComponentInChildren<SkeletonAnimation>(true);
        if (skeletonAnimation == null || !skeletonAnimation.IsValid || runAnimations.Length == 0) return;
        var data = skeletonAnimation.Skeleton.Data;
        var run = data.FindAnimation(runAnimations[0]);
        if (run == null) return;
        // Keeps only bone timelines whose bone name contains "arm" in lower case, so "forearm"
        // stays while "Arm" and all non-bone timelines drop out.
        basicRunWithOnlyArms = data.BuildSubsetAnimation("RunWithOnlyArms", run,
            t => t is BoneTimeline bt && data.Bones[bt.BoneIndex].Name.Contains("arm", StringComparison.Ordinal));
    }

    // ---- queries -----------------------------------------------------------------------------

    public bool IsStunned() => Now < timeStunnedTill;
    public bool IsRunning() => Plays(Track(0), Clip.AnyRun);
    public bool IsInStandAnimation() => Plays(Track(0), Clip.Stand);

    public bool IsInIdle()
    {
        var e = Track(0);
        // A one-shot idle counts for 95% of its length, a 2 s idle until 1.9 s, so the stand loop
        // can take over before it ends. A looping idle counts throughout.
        return Plays(e, Clip.Idle) && (e!.AnimationTime < 0.95f * e.AnimationEnd || e.Loop);
    }

    public bool IsInUnitSelectAnimation()
    {
        var e = Track(0);
        // The last tenth no longer counts, which lets UpdateBodyAnimation return to the stand
        // loop.
        return e != null && IsUnitSelectedClip(e.Animation) && e.AnimationTime < 0.9f * e.AnimationEnd;
    }

    // The last animation compared with the selection animation's name, the name it was compared with and the answer.
    Animation? selectSeenAnim;
    string? selectSeenName;
    bool selectSeenIs;

    bool IsUnitSelectedClip(Animation a)
    {
        var name = unitSelectedAnimation;
        // Both keys are compared by reference, so the text comparison runs only when the animation
        // or the name object changes. An equal name in a new string object merely costs one more
        // comparison.
        if (!ReferenceEquals(a, selectSeenAnim) || !ReferenceEquals(name, selectSeenName))
        {
            selectSeenIs = a.Name == name;
            selectSeenAnim = a;
            selectSeenName = name;
        }
        return selectSeenIs;
    }

    public bool IsFalling()
    {
        var e = Track(0);
        return Plays(e, Clip.Fall) && e!.AnimationTime < 0.9f * e.AnimationEnd;
    }

    public bool IsInBlockAnimation()
    {
        // Blocking is read from track 1, since the block pose lies over the body animation on
        // track 0.
        var e = Track(1);
        return Plays(e, Clip.Block) && e!.AnimationTime < 0.9f * e.AnimationEnd;
    }

    bool PlaysAttack(TrackEntry? e) => Plays(e, Clip.AnyAttack);

    public virtual bool IsAttacking(bool checkIfCloseToFinishing)
    {
        var e = Track(0);
        if (!PlaysAttack(e)) return false;
        // With the flag set the attack is over sooner: a 1 s attack counts until 0.85 s instead of
        // 0.95 s.
        return e!.AnimationTime < (checkIfCloseToFinishing ? 0.85f : 0.95f) * e.AnimationEnd;
    }

    public virtual bool IsAttackingWhileBlocking()
    {
        var e = Track(0);
        // Unlike the other checks this one has no margin and holds up to the very end of the
        // animation.
        return Plays(e, Clip.AttackWhileBlocking) && e!.AnimationTime < e.AnimationEnd;
    }

    /// <summary>
    /// Locks the facing in the middle of a swing: for a 1 s attack, between 0.4 s and 0.8 s, both
    /// ends excluded. FaceDirection ignores requests in that window.
    /// </summary>
    public virtual bool IsAtEndOfAttackAnimationAndSoCanNotChangeDirections()
    {
        var e = Track(0);
        if (!PlaysAttack(e)) return false;
        float t = e!.AnimationTime;
        return t > 0.4f * e.AnimationEnd && t < 0.8f * e.AnimationEnd;
    }

    public virtual bool CanRun()
    {
        if (IsStunned() || hasBeenFrozen || IsDead()) return false;
        // With nothing on the track the answer is given before IsAttacking, which kinds may
        // override, is asked.
        if (Track(0) == null) return true;
        return !IsAttacking(false);
    }

    /// <summary>
    /// The physics step uses this to put a changed skeleton time scale back to 1, so deaths and
    /// falls play at full speed.
    /// </summary>
    public virtual bool MustRunAtFullTimeScale() => IsDead() || IsFalling();

    /// <summary>
    /// Used as the run loop's time scale. PlayOneOf compares it exactly, so a changed value starts
    /// a new run loop.
    /// </summary>
    public virtual float GetRunModifier() => runModifier;

    public void FaceDirection(int direction)
    {
        if (IsAtEndOfAttackAnimationAndSoCanNotChangeDirections()) return;
        // Both fields are set, or a run command less than half a second old would turn the unit
        // back in OnFrame.
        directionFacing = direction;
        intendedRunDirection = direction;
    }

    // ---- animation ---------------------------------------------------------------------------

    /// <summary>Plays an animation unless it already plays at that speed; returns the new entry or null.</summary>
    public TrackEntry? PlayAnimation(string animation, bool loop, float timeScale, int track, bool playAfter)
    {
        // Null means that no new entry was started, whether the animation already plays, is
        // unknown or the skeleton is not ready. Callers that shift the start time therefore touch
        // new entries only.
        var state = State;
        if (state == null) return null;
        if (!playAfter)
        {
            // An empty name is the request to clear the track at once.
            if (string.IsNullOrEmpty(animation))
            {
                state.ClearTrack(track);
                return null;
            }
            var cur = Track(track);
            // The loop flag is not compared: the same name at the same speed keeps playing with
            // the loop setting it started with.
            if (cur != null && cur.Name == animation && cur.TimeScale == timeScale) return null;
            var anim = state.Data.FindAnimation(animation);
            if (anim == null) return null;
            var e = state.SetAnimation(track, anim, loop);
            e.TimeScale = timeScale;
            return e;
        }
        var current = Track(track);
        // Stops a caller that asks every frame from queueing the same animation again; only the
        // entry directly next in line is checked.
        if (current != null && current.Next != null && current.Next.Name == animation) return null;
        var a = state.Data.FindAnimation(animation);
        if (a == null) return null;
        // With nothing to wait for, the animation starts at once instead of being queued.
        var queued = current == null ? state.SetAnimation(track, a, loop) : state.AddAnimation(track, a, loop, 0f);
        queued.TimeScale = timeScale;
        return queued;
    }

    void PlayStand()
    {
        // Units without blocking variants fall back to the ordinary list; PlayRun does the same.
        var list = IsBlocking() && standWhileBlockingAnimations.Length > 0 ? standWhileBlockingAnimations : standAnimations;
        PlayOneOf(list, 1f);
    }

    TrackEntry? PlayRun()
    {
        var list = IsBlocking() && runWhileBlockingAnimations.Length > 0 ? runWhileBlockingAnimations : runAnimations;
        return PlayOneOf(list, GetRunModifier());
    }

    /// <summary>
    /// A random loop of the list on track 0, unless one of them already plays at that speed: a fresh pick each
    /// frame would restart the loop whenever the pick differs.
    /// </summary>
    protected TrackEntry? PlayOneOf(string[] list, float timeScale)
    {
        if (list.Length == 0) return null;
        var t0 = Track(0);
        if (t0 != null && t0.TimeScale == timeScale && InList(list, t0.Animation)) return null;
        return PlayAnimation(Pick(list), true, timeScale, 0, false);
    }

    float Speed => rigidbody2d != null ? rigidbody2d.velocity.Length() : 0f;

    // ---- each frame --------------------------------------------------------------------------

    protected override void OnFrame()
    {
        // EndOfGameAnimationUpdate is called for its effects too: when it returns true it has
        // already set this frame's animation and drag. It comes before the death check.
        if (Game.instance == null || EndOfGameAnimationUpdate() || IsDead()) return;
        if (TimeScaleNow == 0f)
        {
            PhysicsDragAndBounds();
            return;
        }
        UpdateHealthBar();
        // From here on a frozen unit's tracks, facing, drag and stolen life are left alone.
        if (hasBeenFrozen) return;
        UpdateBlockTrack();

        // Nothing below changes the body's velocity before the body animation reads it.
        float speed = Speed;
        // Only movement the unit was recently ordered to make turns it; being shoved along without
        // a run command does not.
        if (!IsAttacking(false) && speed > 0.2f && Now - lastRunCommand < 0.5f) directionFacing = intendedRunDirection;
        if (skeletonAnimation != null && skeletonAnimation.IsValid) skeletonAnimation.Skeleton.FlipX = directionFacing == -1f;

        if (skeletonRenderer != null) UpdateDepthLook(skeletonRenderer, Transform.Position.Y);

        if (State != null && CanRun()) UpdateBodyAnimation(speed);
        // Catches units that skipped the body update, such as stunned ones, or still have an empty
        // track, so that they show a pose.
        if (State != null && Track(0) == null && standAnimations.Length > 0) PlayAnimation(Pick(standAnimations), true, 1f, 0, false);
        PhysicsDragAndBounds();
        // Stolen life gathers until it reaches at least 1, is paid out in one heal and starts
        // again from 0.
        if (lifeStealed >= 1)
        {
            Heal(lifeStealed, false, false);
            lifeStealed = 0;
        }
    }

    /// <summary>
    /// The drawing's depth scale and render layer for depth <paramref name="y"/>; a write of the value already there
    /// would only mark the drawing's subtree as moved.
    /// </summary>
    protected void UpdateDepthLook(Renderer drawing, float y)
    {
        var rt = drawing.Transform;
        // Scaled from originalScale, not from the current scale, or the factor would compound
        // every frame.
        var scale = originalScale * Game.BattlefieldScale(y);
        if (rt.LocalScale != scale) rt.LocalScale = scale;
        var lp = rt.LocalPosition;
        // The drawing's Z equals the unit's Y, so depth follows the position on the field.
        if (lp.Z != y) rt.LocalPosition = new Vector3(lp.X, lp.Y, y);
    }

    void UpdateBlockTrack()
    {
        if (State == null) return;
        if (!IsBlocking() || IsStunned())
        {
            // Leaving a block: without a neutral animation the track is cleared at once. Otherwise
            // the neutral one replaces the block pose, and later frames reach the last branch,
            // which fades it out once done. An attack clears the track immediately.
            if (neutralAnimationAfterBlocking.Length == 0) PlayAnimation("", false, 1f, 1, false);
            else if (IsInBlockAnimation() && !IsAttacking(false)) PlayAnimation(neutralAnimationAfterBlocking, false, 1f, 1, false);
            else
            {
                var t1 = Track(1);
                // 0.98 is compared with the track time itself, not with a share of the length as
                // elsewhere.
                if (t1 != null && t1.TrackTime > 0.98f && t1.Name == neutralAnimationAfterBlocking) State.SetEmptyAnimation(1, 0.2f);
                else if (IsAttacking(false)) PlayAnimation("", false, 1f, 1, false);
            }
            return;
        }
        bool attacking = IsAttacking(false);
        if (!attacking && blockAnimations.Length > 0)
        {
            // The formation column picks the pose, capped at the last one: with 3 block
            // animations, column 5 uses index 2. Player-controlled units and units without an AI
            // use the first.
            int i = IsPlayerControlled ? 0 : Math.Min(blockAnimations.Length - 1, ai?.colInFormation ?? 0);
            // From an empty track the neutral animation goes first; the next frame finds the track
            // in use and puts the block pose in its place.
            if (Track(1) != null) PlayAnimation(blockAnimations[i], true, 1f, 1, false);
            else if (neutralAnimationAfterBlocking.Length > 0) PlayAnimation(neutralAnimationAfterBlocking, false, 1f, 1, false);
        }
        // Fades the block pose out under the attack. The track then reads as empty, so blocking
        // resumes through the neutral animation.
        if (attacking) State.SetEmptyAnimation(1, 0.4f);
        if (blockAnimations.Length == 0 && !attacking && neutralAnimationAfterBlocking.Length > 0)
            PlayAnimation(neutralAnimationAfterBlocking, false, 1f, 1, false);
    }

    void UpdateBodyAnimation(float speed)
    {
        if (IsRunning())
        {
            // Running ends below 0.1 but starts only above 0.3, so a speed wavering around 0.2
            // does not flip between run and stand.
            if (speed < 0.1f) PlayStand();
            else PlayRun();
            return;
        }
        if (speed > 0.3f && Now - lastRunCommand < 0.5f)
        {
            var e = PlayRun();
            // A random start time keeps units that set off together from stepping in unison; e is
            // null when no new loop was started.
            if (e != null) e.TrackTime = Rand.Value;
            return;
        }
        if (IsInUnitSelectAnimation()) return;
        var front = team?.enemyTeam?.mostForwardUnit;
        // Idles play only while the enemy's foremost unit is more than 12 away. The chance is
        // rolled on each frame once the gap time has passed.
        if (idleAnimations.Length > 0 && front != null && Now - lastIdleAnimationPlayTime > idleAnimationGapTime &&
            Rand.Value < idleAnimationChance && MathF.Abs(front.Transform.Position.X - Transform.Position.X) > 12f)
        {
            // A gap time of 0 makes the idle loop; otherwise it plays once.
            PlayAnimation(Pick(idleAnimations), idleAnimationGapTime == 0f, 1f, 0, false);
            lastIdleAnimationPlayTime = Now;
        }
        var t0 = Track(0);
        // Blocking cuts an idle short, and a queued animation is left to take its turn. An empty
        // track is handled in OnFrame.
        if ((!IsInIdle() || IsBlocking()) && t0 != null && t0.Next == null) PlayStand();
    }

    // ---- each physics step -------------------------------------------------------------------

    protected override void OnPhysicsStep()
    {
        if (team == null) return;
        UpdateBurn();
        UpdateSlow();
        // Must come before the hasBeenFrozen return below, or a frozen unit would never reach it.
        UpdateFreeze();
        // Setting a scale of 1 over a scale of 1 changes nothing: the fall and death checks are asked only otherwise.
        if (skeletonAnimation != null && skeletonAnimation.TimeScale != 1f && MustRunAtFullTimeScale()) skeletonAnimation.TimeScale = 1f;
        if (hasBeenFrozen) return;
        var game = Game.instance;
        // Multiplying X by the direction mirrors the field, so one comparison serves both sides.
        float d = team.direction;
        // Calls BaseRun because Run refuses units being reaped; the 1000 is cut down to the run
        // power there.
        if (isBeingReaped && game != null && game.winningTeam == null) BaseRun(d * 1000f, 0f, true);
        if (game == null) return;

        var pos = Transform.Position;
        if (team.wall != null && (!isGarrisoned || IsPlayerControlled) &&
            pos.X * d < team.wall.Transform.Position.X * d + 0.6f * d)
        {
            float vx = rigidbody2d?.velocity.X ?? 0f;
            // A unit already heading the right way is left alone, while a player-controlled one is
            // driven on every step.
            if (Sign(vx) != d || IsPlayerControlled) Run(runPower * d, 0f, true);
        }
        var enemyWall = team.enemyTeam?.wall;
        if (enemyWall != null)
        {
            float e = team.enemyTeam!.direction;
            // The line lies 1.2 in front of the enemy wall: a wall at 20 whose team faces -1 gives
            // 18.8, and a unit beyond that is set back to it.
            float limit = enemyWall.Transform.Position.X + 1.2f * e;
            if (Transform.Position.X * d > limit * d) PlaceAt(limit);
        }
        var barricades = game.barricades;
        for (int i = 0; i < barricades.Count; i++)
        {
            // X is read anew for each barricade, since the one before may have moved the unit.
            float bx = barricades[i].Transform.Position.X, x = Transform.Position.X;
            // Pushes out to the nearer side: with a barricade at 5, a unit at 4 goes to 3.5, and
            // one at exactly 5 goes to 6.5.
            if (x > bx - 1.5f && x < bx + 1.5f) PlaceAt(x < bx ? bx - 1.5f : bx + 1.5f);
        }
        // Regeneration and poison come after the frozen return, so neither is updated here while
        // the unit is frozen.
        UpdateRegeneration();
        UpdatePoison();
    }

    void PlaceAt(float x)
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(x, p.Y, p.Z);
        // Without the stop, the old speed would carry the body straight back over the line.
        if (rigidbody2d != null) rigidbody2d.velocity = Vector2.Zero;
    }

    // ---- run commands and drag -----------------------------------------------------------------

    public virtual void Run(float x, float y, bool shouldFaceDirection)
    {
        if (isBeingReaped) return;
        BaseRun(x, y, shouldFaceDirection);
    }

    public void BaseRun(float x, float y, bool shouldFaceDirection)
    {
        // A zero command is dropped without a time stamp, so the unit counts as no longer running
        // and the stopping drag sets in.
        if (!CanRun() || (x == 0f && y == 0f)) return;
        float a = runPower;
        if (IsPlayerControlled)
        {
            var s = GetCurrentSkin();
            if (s.hasUserControlledExtraSpeed || s.hasUserControlledSpeedAndAttackSpeed) a = runPower * USER_CONTROLLED_EXTRA_SPEED;
        }
        // Each axis is limited on its own, so callers may pass oversized values just to give a
        // direction.
        x = Math.Clamp(x, -a, a);
        y = Math.Clamp(y, -a, a);
        if (shouldFaceDirection) intendedRunDirection = Sign(x);
        // Vertical force is weaker: a limit of 60 gives at most 40 up or down.
        rigidbody2d?.AddForce(new Vector2(x, y / 1.5f));
        lastRunCommand = Now;
    }

    public virtual void UpdateDrag()
    {
        if (rigidbody2d == null) return;
        float drag;
        if (IsFalling())
        {
            if (skeletonAnimation != null) skeletonAnimation.TimeScale = 1f;
            // IsFalling guarantees an entry on track 0. The first 0.8 of the animation has no
            // drag, so the unit flies freely before it is braked.
            drag = Track(0)!.AnimationTime < 0.8f ? 0f : 4f;
        }
        else if (IsStunned()) drag = runningDrag;
        else
        {
            float since = Now - lastRunCommand;
            // Time since the last command sets the drag: 0.05 s gives running or blocking drag,
            // 0.5 s stopping drag, 1.2 s static drag.
            if (since < 0.1f) drag = IsBlocking() && blockingDrag != 0f ? blockingDrag : runningDrag;
            else drag = since > 1f ? staticDrag : stoppingDrag;
        }
        float ts = skeletonAnimation != null ? skeletonAnimation.TimeScale : 1f;
        // A slowed skeleton means more drag: half speed doubles it. The lower limit prevents
        // division by zero, and the upper one keeps a faster skeleton from reducing drag.
        rigidbody2d.drag = drag / Math.Clamp(ts, 0.00001f, 1f);
    }

    public void PhysicsDragAndBounds()
    {
        if (rigidbody2d != null)
        {
            // The transform is current even before the body's first step after a move.
            var tp = Transform.Position;
            var bp = new Vector2(tp.X, tp.Y);
            float? edge = bp.Y > Game.BATTLEFIELD_TOP ? Game.BATTLEFIELD_TOP : bp.Y < Game.BATTLEFIELD_BOTTOM ? Game.BATTLEFIELD_BOTTOM : null;
            if (edge is float e)
            {
                var v = rigidbody2d.velocity;
                // Turns the whole speed along the edge so the unit slides instead of sticking:
                // (-3, 4) becomes (-5, 0).
                rigidbody2d.velocity = new Vector2(v.Length() * Sign(v.X), 0f);
                // Body and transform are both set, so that they agree before the next physics
                // step.
                rigidbody2d.position = new Vector2(bp.X, e);
                Transform.Position = new Vector3(bp.X, e, Transform.Position.Z);
            }
        }
        SwitchOffBodyCollider();
        UpdateDrag();
    }

    /// <summary>The body collider off; once done, not looked at again until a new life switches it on.</summary>
    protected void SwitchOffBodyCollider()
    {
        // Code that switches the collider on must also clear this flag, or the collider stays on.
        if (bodyColliderLeftOff) return;
        if (collider2d != null && collider2d.Enabled) collider2d.Enabled = false;
        bodyColliderLeftOff = true;
    }

    // ---- end of battle -------------------------------------------------------------------------

    public bool EndOfGameAnimationUpdate()
    {
        // Returns true when it has handled the frame. Running home wins over cheering, and
        // cheering over standing still.
        var level = Level.instance;
        if (IsStunned())
        {
            // A stunned unit is not yet sent home or set cheering; only its drag and bounds are
            // kept up.
            PhysicsDragAndBounds();
            return false;
        }
        if (level == null || team == null) return false;
        if (level.ShouldRunHome(this))
        {
            if (rigidbody2d != null)
            {
                // Force and drag are set directly, because the caller skips its own drag update
                // and BaseRun would refuse a unit that is attacking.
                rigidbody2d.drag = runningDrag;
                rigidbody2d.AddForce(new Vector2(-runPower * team.direction, 0f));
            }
            // The retreat runs against the team's direction, so a team facing 1 is drawn mirrored.
            if (skeletonAnimation != null && skeletonAnimation.IsValid) skeletonAnimation.Skeleton.FlipX = team.direction == 1;
            // Acts only on a change, or the random start time below would be rolled again every
            // frame.
            if (runAnimations.Length > 0 && Track(0)?.Name != runAnimations[0])
            {
                State?.ClearTrack(1);
                var e = PlayAnimation(runAnimations[0], true, 1f, 0, false);
                if (e != null) e.TrackTime = Rand.Value;
            }
            return true;
        }
        if (level.ShouldUnitCheer(this))
        {
            if (Track(0)?.Name != "Cheering")
            {
                var e = PlayAnimation("Cheering", true, 1f, 0, false);
                if (e != null) e.TrackTime = Rand.Value;
            }
            if (rigidbody2d != null) rigidbody2d.drag = staticDrag;
            return true;
        }
        if (level.ShouldUnitStandStill(this))
        {
            if (standAnimations.Length > 0) PlayAnimation(standAnimations[0], true, 1f, 0, false);
            if (rigidbody2d != null) rigidbody2d.drag = staticDrag;
            return true;
        }
        return false;
    }

    // ---- animation events ----------------------------------------------------------------------

    void OnAnimationEvent(TrackEntry entry, AnimationEvent e)
    {
        switch (e.Name)
        {
            case "Hit":
            case "hit":
                // GroundSlam returns at once for kinds that are not giants, so it can be called
                // for every hit.
                GroundSlam();
                Hit();
                break;
            case "Mine":
                Mine();
                break;
            case "Sound":
                PlayEventSound(e);
                break;
        }
    }

    void GroundSlam()
    {
        float size = type switch { Type.GIANT => 1f, Type.GIANT_LEADER => 1.7f, Type.GIANT_BOSS => 1.9f, _ => 0f };
        if (size == 0f) return;
        SoundSeam.PlayRandomSound("GiantThump", Transform.Position, 0.6f, false, 100, SoundSeam.MIXER_DUCK1);
        var slam = AssetCache.GetEffect("GroundSlam");
        var p = Transform.Position;
        // The slam lands where the blow does: a GIANT_LEADER at 10 facing left with Giant-Attack
        // gives 10 - 1.8 * 1.7 = 6.94. The stomp's offset does not grow with size.
        float x = Track(0)?.Name switch
        {
            "Giant-Attack" => p.X + 1.8f * size * directionFacing,
            "Giant-Attack2" => p.X + 2.2f * size * directionFacing,
            "Giant-Stomp" => p.X + 0.7f * directionFacing,
            _ => p.X,
        };
        slam.Transform.Position = new Vector3(x, p.Y, p.Y);
    }

    void PlayEventSound(AnimationEvent e)
    {
        if (string.IsNullOrEmpty(e.String)) return;
        // Line breaks in the event text would defeat the "Step" comparison and the sound lookup;
        // the test first avoids building new strings for clean names.
        string name = e.String.Contains('\n') || e.String.Contains('\r') ? e.String.Replace("\n", "").Replace("\r", "") : e.String;
        // 0 is read as no volume given and means full volume.
        float volume = e.Float == 0f ? 1f : e.Float;
        var p = Transform.Position;
        if (name == "Step")
        {
            if (type == Type.GIANT) SoundSeam.PlayRandomSound("FootstepGiant", p, volume, false, 255, SoundSeam.MIXER_DUCK3);
            else if (type is Type.GIANT_BOSS or Type.GIANT_LEADER) SoundSeam.PlayRandomSound("FootstepBossGiant", p, volume, false, 255, SoundSeam.MIXER_DUCK1);
            // Giants' heavy step plays in addition to the grass step, not instead of it.
            name = "FootstepGrass";
        }
        SoundSeam.PlayRandomSound(name, p, volume, false, 200, SoundSeam.MIXER_DUCK2);
    }

    /// <summary>
    /// Does nothing here; kinds that mine override it to act on the "Mine" event.
    /// </summary>
    public virtual void Mine() { }

    public void SelectedUnit()
    {
        SoundSeam.PlayAtCamera("UnitSelected", 1f, 128, SoundSeam.MIXER_DEFAULT);
        var fx = AssetCache.GetEffect(type is Type.GIANT_BOSS or Type.GIANT_LEADER ? "UnitSelectLarge" : "UnitSelect");
        fx.Transform.Position = Transform.Position;
        fx.SetParent(SceneObject, true);
        // Only a standing unit plays the gesture, so a run or an attack is never cut short. It
        // does not loop, and UpdateBodyAnimation brings the stand back near its end.
        if (IsInStandAnimation()) PlayAnimation(unitSelectedAnimation, false, 1f, 0, false);
    }
}
