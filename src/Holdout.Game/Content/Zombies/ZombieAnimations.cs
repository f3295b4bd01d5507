/*
 * Turns a zombie kind and the measures of one model variant into a finished animator controller.
 * The build first gathers those measures in one context object, which the clip methods read to
 * pose the body and key it over time. The attack table then picks the kind's clips and their
 * indexes, and the build adds a state for each clip before it wires the transitions between them.
 * Transitions are added in order of urgency: death, flinch, attack, then locomotion. Clip events
 * are matched by time to the poses they belong to, so a key and its event must be moved together.
 */
using Holdout.Engine.Animation;

namespace Holdout.Game.Content.Zombies;

/// <summary>
/// The zombie animator: locomotion (idle, a lurching walk, five runs picked by "RunIndex"), the attacks of the
/// kind picked by "AttackIndex" on each rising edge of "isAttack", two flinches ("isHit" by "HitIndex") and two
/// falls ("isDead" by "DeathIndex"). Attack clips carry the animation events of their kind.
/// </summary>
internal static class ZombieAnimations
{
    /// <summary>
    /// RunIndex runs from 0 to 4. Raising the count also needs arms of their own for the new
    /// styles, since Run gives its default arms to any style above 3.
    /// </summary>
    public const int RunCount = 5;

    /// <summary>
    /// The measures of one build, shared by its clip methods so that each clip is made for the same
    /// prefix, hip height and hunch.
    /// </summary>
    private sealed class Ctx
    {
        public string prefix = "V0";
        public float hip;
        public float hunch;
        /// <summary>
        /// True for the Punk alone, whose Stomp is the clip that writes shockwave values into its
        /// poses.
        /// </summary>
        public bool shock;
        public AnimationClip Clip(string name, float length, bool loop, params (float, Pose)[] keys)
            => PoseClip.Build(name, length, loop, prefix, hip, shock, keys);
        /// <summary>
        /// Asks for a standing pose on every read. The clip methods edit poses in place, so they
        /// start from here or from a Copy rather than from a pose already used in a key.
        /// </summary>
        public Pose Stand => Pose.Stand(hunch);
    }

    /// <summary>The controller of one model variant of a kind.</summary>
    public static AnimatorController Build(ZombieKind kind, string prefix, float hipHeight, float hunch)
    {
        var c = new Ctx { prefix = prefix, hip = hipHeight, hunch = hunch, shock = kind == ZombieKind.Punk };
        var b = new AnimatorControllerBuilder("Zombie " + kind + " " + prefix);
        // Each kind gets the same parameters, even where it has no transition for them: EndBite is
        // read only by the Yellow bite.
        b.Bool("isWalking").Bool("isRunning").Bool("isAttack")
            .Int("AttackIndex").Int("RunIndex").Int("DeathIndex").Int("HitIndex")
            .Trigger("EndBite").Trigger("isHit").Trigger("isDead");
        var layer = b.Layer("Base Layer");

        // Names the states an attack may start from. The Run states join it in the loop below.
        var locomotion = new List<string> { "Idle", "Walk" };
        layer.State("Idle", Idle(c)).Default();
        layer.State("Walk", Walk(c));
        for (int i = 0; i < RunCount; i++)
        {
            layer.State("Run" + i, Run(c, i));
            locomotion.Add("Run" + i);
        }

        // attacks by AttackIndex: (index, first state, chain of states)
        var attacks = Attacks(kind, c);
        // A separate list, because attack states are added to it. Were they added to locomotion,
        // an attack could break into another attack.
        var alive = new List<string>(locomotion);
        foreach (var (_, states) in attacks)
            foreach (var (name, clip) in states)
            {
                layer.State(name, clip);
                alive.Add(name);
            }
        // The flinch and death states stay out of the living list. Death states get no transition
        // out, so a fall is final, while a flinch can still lead to death.
        layer.State("Hit0", Hit(c, 0));
        layer.State("Hit1", Hit(c, 1));
        layer.State("Death0", Death(c, 0));
        layer.State("Death1", Death(c, 1));

        // death first, then the flinch, from every living state
        foreach (var from in alive.Concat(new[] { "Hit0", "Hit1" }))
            for (int d = 0; d < 2; d++)
                layer.Transition(from, "Death" + d).If("isDead").Equal("DeathIndex", d).Duration(0.05f);
        // The Hit states are not sources here, so one flinch has no transition into another and
        // must first return to Idle.
        foreach (var from in alive)
            for (int h = 0; h < 2; h++)
                layer.Transition(from, "Hit" + h).If("isHit").Equal("HitIndex", h).Duration(0.05f);

        // an attack starts from locomotion (and a slobber's chain may restart from its last swing)
        foreach (var (index, states) in attacks)
        {
            // A chain is entered only at its first state. Later swings are reached from the swing
            // before.
            var first = states[0].name;
            foreach (var from in locomotion)
                layer.Transition(from, first).If("isAttack").Equal("AttackIndex", index).Duration(0.08f);
            // Lets the combo go from Attack3 straight to Attack1 without passing through Idle. It
            // waits for no exit time and is added ahead of the return to Idle.
            if (kind == ZombieKind.Slobber)
                layer.Transition(states[^1].name, first).If("isAttack").Equal("AttackIndex", index).Duration(0.08f);
            // Links each state to the next when its clip has played out. A chain of one adds
            // nothing; the Slobber's three states give Attack1 to Attack2 and Attack2 to Attack3.
            for (int s = 0; s + 1 < states.Count; s++)
                layer.Transition(states[s].name, states[s + 1].name).ExitTime(1f).Duration(0.05f);
            var last = states[^1].name;
            layer.Transition(last, "Idle").ExitTime(1f).Duration(0.1f).Interruptible();
            // A second way out of the bite: the EndBite trigger needs no exit time, so the zombie
            // can return to Idle before the 1.4 s clip is over.
            if (kind == ZombieKind.Yellow && index == 0)
                layer.Transition(first, "Idle").If("EndBite").Duration(0.1f).Interruptible();
        }
        // A flinch returns to Idle whatever it interrupted. Walking or running then resumes from
        // there if its flag is still set.
        layer.Transition("Hit0", "Idle").ExitTime(1f).Duration(0.1f).Interruptible();
        layer.Transition("Hit1", "Idle").ExitTime(1f).Duration(0.1f).Interruptible();

        // locomotion: attacks above are tried before these
        layer.Transition("Idle", "Walk").If("isWalking").Duration(0.15f).Interruptible();
        // RunIndex is read only on leaving Idle, so a change made during a run shows once
        // isRunning has dropped and been set again.
        for (int i = 0; i < RunCount; i++)
            layer.Transition("Idle", "Run" + i).If("isRunning").Equal("RunIndex", i).Duration(0.15f).Interruptible();
        // Walk and the runs lead back only to Idle among the locomotion states, so a change from
        // walk to run passes through it.
        layer.Transition("Walk", "Idle").IfNot("isWalking").Duration(0.15f).Interruptible();
        for (int i = 0; i < RunCount; i++)
            layer.Transition("Run" + i, "Idle").IfNot("isRunning").Duration(0.15f).Interruptible();
        return b.Build();
    }

    /// <summary>
    /// Pairs each AttackIndex value with its chain of states. A chain must hold at least one state,
    /// since Build reads its first and last. State names are used to wire transitions, so they must
    /// differ within a kind. A kind with no case gets an empty list and so no attacks.
    /// </summary>
    private static List<(int index, List<(string name, AnimationClip clip)> states)> Attacks(ZombieKind kind, Ctx c)
    {
        var list = new List<(int, List<(string, AnimationClip)>)>();
        void One(int index, string state, AnimationClip clip) => list.Add((index, new List<(string, AnimationClip)> { (state, clip) }));
        switch (kind)
        {
            case ZombieKind.Yellow:
                One(0, "Bite", Bite(c));
                One(1, "Attack1", Swipe(c, "Attack1"));
                break;
            case ZombieKind.Blue:
                One(0, "Attack0", Swipe(c, "Attack0"));
                // The length stretches the whole swipe: at 1.1 the strike comes at 0.58 × 1.1 =
                // 0.638 s.
                One(1, "Attack1", Swipe(c, "Attack1", 1.1f));
                break;
            case ZombieKind.Brute:
                One(0, "Fire", BruteFire(c));
                One(1, "Attack1", Swipe(c, "Attack1", 1.2f));
                One(2, "Attack2", BruteGrenade(c));
                break;
            case ZombieKind.Blobber:
                // The last argument is the event raised at the release, which lets one throwing
                // motion serve several kinds.
                One(0, "Throw", Throw(c, "Throw", "BlobberRock"));
                One(1, "Attack1", Swipe(c, "Attack1", 1.2f));
                break;
            case ZombieKind.Slobber:
                // One index plays all three swings, 0.9 + 0.9 + 1.4 = 3.2 s of clips before
                // blending is counted.
                list.Add((0, new List<(string, AnimationClip)>
                {
                    // it stops half a metre further out than the others: its swings lunge further
                    ("Attack1", Swipe(c, "Attack1", 0.9f, 1.25f)),
                    ("Attack2", Swipe(c, "Attack2", 0.9f, 1.25f)),
                    ("Attack3", Slam(c)),
                }));
                break;
            case ZombieKind.Wretch:
                One(0, "Throw", Throw(c, "Throw", "WretchSyringe"));
                // The shorter length also cuts the warning: the arms are fully back at 0.336 s
                // instead of 0.42 s.
                One(1, "Attack1", Swipe(c, "Attack1", 0.8f));
                break;
            case ZombieKind.Clown:
                One(0, "Spear", ClownLunge(c));
                One(1, "Attack1", Swipe(c, "Attack1"));
                break;
            case ZombieKind.Gamer:
                One(0, "Summon", Summon(c));
                One(1, "Attack1", Swipe(c, "Attack1"));
                break;
            case ZombieKind.Punk:
                // Raises the same event name as the Blobber's throw, so a change to that name must
                // be made for both kinds.
                One(0, "Throw", Throw(c, "Throw", "BlobberRock"));
                One(1, "Stomp", Stomp(c));
                break;
        }
        return list;
    }

    // ---- locomotion ----

    private static AnimationClip Idle(Ctx c)
    {
        // The same pose opens and closes the clip, so the loop has no jump.
        var a = c.Stand.Add(Bones.Spine, 0, 0, 3f).Hip(0, -0.02f, 0);
        var b = c.Stand.Add(Bones.Spine, 3f, 0, -3f).Add(Bones.Head, 0, 8f, 4f).Add(Bones.ShoulderL, -6f).Add(Bones.ShoulderR, 4f);
        return c.Clip("Idle", 2.4f, true, (0f, a), (1.2f, b), (2.4f, a));
    }

    /// <summary>A lurching walk: arms held forward, the body rolling onto each dragging step.</summary>
    private static AnimationClip Walk(Ctx c)
    {
        Pose Step(bool left)
        {
            // Mirrors the step: the sign flips the thighs, yaw, roll and sideways hip shift, while
            // the two knee values swap places. Left gives Legs(-26, 22, 8, 34), right gives
            // Legs(26, -22, 34, 8).
            float s = left ? 1f : -1f;
            return c.Stand.Legs(-26f * s, 22f * s, left ? 8f : 34f, left ? 34f : 8f)
                .Add(Bones.Spine, 4f, 6f * s, 8f * s).Add(Bones.Head, 0, -5f * s, -10f * s)
                .Add(Bones.ShoulderL, -6f * s).Add(Bones.ShoulderR, 6f * s)
                .Hip(0.04f * s, -0.05f, 0);
        }
        // The moment between steps, with the legs together and the hips at 0.01 instead of -0.05,
        // which makes the body bob.
        var pass = c.Stand.Legs(0, 0, 12f, 12f).Hip(0, 0.01f, 0).Add(Bones.Spine, 2f);
        return c.Clip("Walk", 1.3f, true, (0f, Step(true)), (0.33f, pass), (0.65f, Step(false)), (0.98f, pass.Copy()), (1.3f, Step(true)));
    }

    /// <summary>Five runs, all leaning in, each with its own arms.</summary>
    private static AnimationClip Run(Ctx c, int style)
    {
        // Gives leans of 22, 26, 30, 34 and 38 degrees. The head is pitched back by 0.7 of the
        // lean, 26.6 degrees in the last style, to keep the face up.
        float lean = 22f + 4f * style;
        Pose Stride(bool left)
        {
            float s = left ? 1f : -1f;
            var p = c.Stand.Legs(-42f * s, 34f * s, left ? 20f : 70f, left ? 70f : 20f)
                .Add(Bones.Spine, lean, 8f * s, 4f * s).Add(Bones.Head, -lean * 0.7f)
                .Hip(0, -0.08f, 0);
            switch (style)
            {
                case 0: p.Arms(-95f, -10f).Add(Bones.ShoulderL, -8f * s).Add(Bones.ShoulderR, 8f * s); break;       // reaching
                case 1: p.Arms(-30f, -60f).Add(Bones.ShoulderL, 40f * s).Add(Bones.ShoulderR, -40f * s); break;     // pumping
                case 2: p.Arms(-150f, -20f).Add(Bones.ShoulderL, 0, 0, -25f * s).Add(Bones.ShoulderR, 0, 0, 25f * s); break; // flailing
                case 3: p.Set(Bones.ShoulderL, -15f, 0, -10f).Set(Bones.ShoulderR, -100f + 10f * s, 0, 8f); break;  // one arm dragging
                // Takes style 4 and anything above. These arms do not depend on the stride side,
                // so they hold still while the legs move.
                default: p.Arms(35f, -20f).Add(Bones.ShoulderL, 0, 0, -15f).Add(Bones.ShoulderR, 0, 0, 15f); break; // arms trailing
            }
            return p;
        }
        // The airborne moment keeps the arms and lean of the stride before it, with both knees
        // bent and the hips raised. The keys fall on quarters of the 0.72 s cycle.
        var air = Stride(true).Legs(-5f, 5f, 45f, 45f).Hip(0, 0.02f, 0);
        var air2 = Stride(false).Legs(5f, -5f, 45f, 45f).Hip(0, 0.02f, 0);
        return c.Clip("Run" + style, 0.72f, true, (0f, Stride(true)), (0.18f, air), (0.36f, Stride(false)), (0.54f, air2), (0.72f, Stride(true)));
    }

    // ---- attacks ----

    /// <summary>
    /// A two-arm swipe with a lunge: the hands, which carry the hitboxes, sweep through the space in front. The
    /// arms go up and back for most of half a second first, so a player sees the blow coming before it lands.
    /// </summary>
    private static AnimationClip Swipe(Ctx c, string name, float length = 1f, float lunge = 0.75f)
    {
        // Scales key times by the clip length, so a quicker swipe keeps its rhythm. At 0.9 the
        // wind-up, strike and follow-through fall at 0.378, 0.522 and 0.63 s.
        float t(float x) => x * length;
        var start = c.Stand;
        // a positive yaw turns a forward arm to the right: the left arm crosses in with +, the right with −
        var windUp = c.Stand.Arms(-165f, -25f).Add(Bones.ShoulderL, 0, -20f, -20f).Add(Bones.ShoulderR, 0, 20f, 20f)
            .Add(Bones.Spine, -12f).Hip(0, 0, -0.1f).Legs(-10f, 15f, 10f, 20f);
        // The lunge is a forward hip offset within the pose, so the reach changes without changing
        // the timing. The closing stance takes it back again.
        var strike = c.Stand.Arms(-110f, -5f).Add(Bones.ShoulderL, 0, 18f, 0).Add(Bones.ShoulderR, 0, -18f, 0)
            .Add(Bones.Spine, 28f).Hip(0, -0.1f, lunge).Legs(-35f, 25f, 15f, 40f);
        // The hips ease back to 0.8 of the lunge: 0.75 becomes 0.6, and the Slobber's 1.25 becomes
        // 1.0.
        var follow = c.Stand.Arms(-55f, -10f).Add(Bones.ShoulderL, 0, 30f, 0).Add(Bones.ShoulderR, 0, -30f, 0)
            .Add(Bones.Spine, 30f).Hip(0, -0.12f, lunge * 0.8f).Legs(-30f, 25f, 15f, 40f);
        return c.Clip(name, length, false, (0f, start), (t(0.42f), windUp), (t(0.58f), strike), (t(0.7f), follow), (t(1f), c.Stand));
    }

    /// <summary>The yellow zombie's opener: it grabs and lunges its head in for a bite.</summary>
    private static AnimationClip Bite(Ctx c)
    {
        var crouch = c.Stand.Arms(-100f, -20f).Add(Bones.ShoulderL, 0, -25f, 0).Add(Bones.ShoulderR, 0, 25f, 0)
            .Add(Bones.Spine, 15f).Add(Bones.Head, -25f).Hip(0, -0.12f, 0.05f).Legs(-20f, 10f, 30f, 30f);
        var lunge = c.Stand.Arms(-95f, -5f).Add(Bones.ShoulderL, 0, 15f, 0).Add(Bones.ShoulderR, 0, -15f, 0)
            .Add(Bones.Spine, 35f).Add(Bones.Neck, 25f).Add(Bones.Head, 20f).Hip(0, -0.1f, 0.75f).Legs(-35f, 25f, 15f, 40f);
        var gnaw = lunge.Copy().Add(Bones.Head, -12f, 0, 8f);
        var clip = c.Clip("Bite", 1.4f, false, (0f, c.Stand), (0.3f, crouch), (0.55f, lunge), (0.8f, gnaw), (1.0f, lunge.Copy()), (1.4f, c.Stand));
        // The same time as the lunge key, when the head is furthest in.
        clip.Event(0.55f, "OnZombieBite");
        // Comes 0.1 s before the clip ends. A flinch or death can leave the state earlier, so a
        // listener cannot count on this event after every bite.
        clip.Event(1.3f, "OnZombieBiteEnd");
        return clip;
    }

    /// <summary>The slobber's combo: a double-handed slam after two swipes.</summary>
    private static AnimationClip Slam(Ctx c)
    {
        var up = c.Stand.Arms(-175f, -10f).Add(Bones.Spine, -10f).Hip(0, 0.02f, 0);
        // The hips go 1.25 forward, as in the two swipes before it, so the whole combo has the
        // same lunge. The pose is then held from 0.7 to 1.0 s.
        var down = c.Stand.Arms(-95f, 0f).Add(Bones.Spine, 30f).Add(Bones.Head, -20f).Hip(0, -0.2f, 1.25f).Legs(-35f, 30f, 30f, 50f);
        return c.Clip("Attack3", 1.4f, false, (0f, c.Stand), (0.45f, up), (0.7f, down), (1.0f, down.Copy()), (1.4f, c.Stand));
    }

    /// <summary>An overhand throw with the right arm; the event fires at the release.</summary>
    private static AnimationClip Throw(Ctx c, string name, string release)
    {
        // Set fixes the throwing arm outright, while Add turns the spine from the stance. The
        // spine yaw goes from -20 to 15 and carries the arm through.
        var back = c.Stand.Set(Bones.ShoulderR, -170f, 0, 30f).Set(Bones.ElbowR, -60f, 0, 0).Add(Bones.Spine, -10f, -20f, 0).Legs(-15f, 15f, 10f, 10f);
        var out1 = c.Stand.Set(Bones.ShoulderR, -80f, 0, 0).Set(Bones.ElbowR, 0, 0, 0).Add(Bones.Spine, 20f, 15f, 0).Legs(-25f, 20f, 10f, 25f);
        var clip = c.Clip(name, 1.2f, false, (0f, c.Stand), (0.35f, back), (0.55f, out1), (0.85f, out1.Copy()), (1.2f, c.Stand));
        clip.Event(0.55f, release);
        return clip;
    }

    /// <summary>
    /// Aims the right arm and fires three shots. The recoil keys at 0.32, 0.62 and 0.92 s each peak
    /// 0.02 s after their event.
    /// </summary>
    private static AnimationClip BruteFire(Ctx c)
    {
        var aim = c.Stand.Set(Bones.ShoulderR, -90f, 0, 0).Set(Bones.ElbowR, 0, 0, 0).Set(Bones.ShoulderL, -60f, 0, -10f).Add(Bones.Spine, -4f);
        // Made from a copy, since adding the recoil to the aim itself would also shift the aiming
        // keys.
        var kick = aim.Copy().Add(Bones.ShoulderR, -8f).Add(Bones.Spine, -3f);
        var clip = c.Clip("Fire", 1.5f, false, (0f, c.Stand), (0.2f, aim), (0.32f, kick), (0.45f, aim.Copy()), (0.62f, kick.Copy()),
            (0.75f, aim.Copy()), (0.92f, kick.Copy()), (1.05f, aim.Copy()), (1.5f, c.Stand));
        clip.Event(0.3f, "OnBruteFire");
        clip.Event(0.6f, "OnBruteFire");
        clip.Event(0.9f, "OnBruteFire");
        clip.Event(1.3f, "OnBruteFireEnd");
        return clip;
    }

    /// <summary>The brute swings, then lobs a grenade with its free hand.</summary>
    private static AnimationClip BruteGrenade(Ctx c)
    {
        var strike = c.Stand.Arms(-110f, -5f).Add(Bones.Spine, 28f).Hip(0, -0.1f, 0.7f).Legs(-35f, 25f, 15f, 40f);
        var back = c.Stand.Set(Bones.ShoulderL, -170f, 0, -30f).Set(Bones.ElbowL, -60f, 0, 0).Add(Bones.Spine, -8f, 20f, 0);
        var lob = c.Stand.Set(Bones.ShoulderL, -110f, 0, 0).Set(Bones.ElbowL, 0, 0, 0).Add(Bones.Spine, 15f, -15f, 0);
        // The stance at 0.6 s separates the swing from the throw, so the left arm starts its
        // wind-up from rest. The lob key and the grenade event share 1.1 s.
        var clip = c.Clip("Attack2", 1.6f, false, (0f, c.Stand), (0.35f, strike), (0.6f, c.Stand), (0.9f, back), (1.1f, lob), (1.6f, c.Stand));
        clip.Event(1.1f, "OnBruteThrowGrenade");
        clip.Event(1.5f, "OnBruteGrenadeEnd");
        return clip;
    }

    /// <summary>The clown's spear lunge.</summary>
    private static AnimationClip ClownLunge(Ctx c)
    {
        // The hips draw back to -0.15 before the thrust takes them to 0.9, a move of 1.05 in the
        // 0.15 s between the keys.
        var coil = c.Stand.Set(Bones.ShoulderR, -60f, 0, 10f).Set(Bones.ElbowR, -80f, 0, 0).Add(Bones.Spine, -5f, -25f, 0).Hip(0, -0.05f, -0.15f);
        var thrust = c.Stand.Set(Bones.ShoulderR, -90f, 0, 0).Set(Bones.ElbowR, 0, 0, 0).Add(Bones.Spine, 30f, 15f, 0)
            .Hip(0, -0.12f, 0.9f).Legs(-45f, 30f, 15f, 45f);
        var clip = c.Clip("Spear", 1.2f, false, (0f, c.Stand), (0.25f, coil), (0.4f, thrust), (0.8f, thrust.Copy()), (1.2f, c.Stand));
        clip.Event(0.4f, "OnClownHit");
        clip.Event(1.0f, "OnClownSpearEnd");
        return clip;
    }

    /// <summary>The gamer waves both arms over its head to call the others.</summary>
    private static AnimationClip Summon(Ctx c)
    {
        var a = c.Stand.Arms(-170f, -10f).Add(Bones.ShoulderL, 0, 0, -35f).Add(Bones.ShoulderR, 0, 0, 35f).Add(Bones.Spine, -12f).Add(Bones.Head, -25f);
        var b = c.Stand.Arms(-170f, -30f).Add(Bones.ShoulderL, 0, 0, 10f).Add(Bones.ShoulderR, 0, 0, -10f).Add(Bones.Spine, -12f).Add(Bones.Head, -25f);
        // The two arm poses alternate every 0.3 s from 0.3 to 1.5 s, which makes the wave. The
        // call goes out at 0.8 s, in the middle of it.
        var clip = c.Clip("Summon", 2f, false, (0f, c.Stand), (0.3f, a), (0.6f, b), (0.9f, a.Copy()), (1.2f, b.Copy()), (1.5f, a.Copy()), (2f, c.Stand));
        clip.Event(0.8f, "OnGameGirlCallZombie");
        clip.Event(1.8f, "OnGameGirlCallZombieEnd");
        return clip;
    }

    /// <summary>The punk stamps the ground; a shockwave ring runs out about 10 m.</summary>
    private static AnimationClip Stomp(Ctx c)
    {
        var lift = c.Stand.Legs(-70f, 0, 80f, 0).Arms(-120f, -30f).Add(Bones.Spine, -8f).Hip(0, 0.05f, 0);
        var stamp = c.Stand.Legs(-15f, 5f, 10f, 10f).Arms(-40f, -10f).Add(Bones.Spine, 25f).Hip(0, -0.2f, 0);
        // The ring starts small at the stamp and widens from 0.5 to 21 by the next key, 0.4 s
        // later.
        stamp.shockwave = new(0.5f, 1f, 0.5f);
        // A copy, so that widening the ring here leaves the stamp key at its small size.
        var ring = stamp.Copy();
        ring.shockwave = new(21f, 1f, 21f);
        var gone = c.Stand;
        // Flattens the ring to a height of 0.01 within 0.05 s while its width stays at 21, so it
        // vanishes at full reach instead of shrinking back.
        gone.shockwave = new(21f, 0.01f, 21f);
        return c.Clip("Stomp", 1.4f, false, (0f, c.Stand), (0.4f, lift), (0.55f, stamp), (0.95f, ring), (1.0f, gone), (1.4f, c.Stand));
    }

    // ---- hits and deaths ----

    private static AnimationClip Hit(Ctx c, int index)
    {
        // Index 0 throws the body straight back with the arms up; index 1 twists it to one side.
        // Both peak at 0.12 s and take the remaining 0.38 s to recover.
        var flinch = index == 0
            ? c.Stand.Add(Bones.Spine, -22f).Add(Bones.Head, -25f).Arms(-125f, -40f).Hip(0, 0, -0.15f)
            : c.Stand.Add(Bones.Spine, -10f, 28f, 12f).Add(Bones.Head, 0, 20f, 15f).Set(Bones.ShoulderL, -20f, 0, -40f).Hip(0.05f, -0.04f, -0.1f);
        return c.Clip("Hit" + index, 0.5f, false, (0f, c.Stand), (0.12f, flinch), (0.5f, c.Stand));
    }

    /// <summary>A fall backwards (0) or onto the face (1); the body then lies still and sinks into the ground.</summary>
    private static AnimationClip Death(Ctx c, int index)
    {
        float s = index == 0 ? -1f : 1f;
        // The spine first bends against the fall: forward by 15 before falling backwards, back by
        // 15 before falling on the face.
        var buckle = c.Stand.Add(Bones.Spine, 15f * -s).Arms(-130f, -30f).Legs(-10f, 10f, 40f, 40f).Hip(0, -0.25f, 0);
        // The hips turn 88 degrees to lay the body flat, and the drop is taken from the variant's
        // own hip height. With a height of 1 the offset is -0.82, which leaves the hips 0.18 above
        // the ground.
        var down = c.Stand.Set(Bones.Hips, 88f * s, 0, 0).Set(Bones.Spine, 0, 0, 0).Set(Bones.Head, 0, 25f, 0)
            .Set(Bones.ShoulderL, -160f, 0, -45f).Set(Bones.ShoulderR, -150f, 0, 45f).Legs(5f, -12f, 10f, 25f)
            .Hip(0, -c.hip + 0.18f, 0.25f * s);
        // Goes 0.63 lower than the lying pose, so the hips end 0.45 below the ground for any hip
        // height. The body lies still from 0.85 to 2.2 s, then sinks over the last 0.8 s.
        var sunk = down.Copy().Hip(0, -c.hip - 0.45f, 0.25f * s);
        return c.Clip("Death" + index, 3f, false, (0f, c.Stand), (0.3f, buckle), (0.85f, down), (2.2f, down.Copy()), (3f, sunk));
    }
}
