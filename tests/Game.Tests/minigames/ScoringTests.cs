/*
 * Plays each mini-game in a headless world and checks what a hit does to the score, the board and
 * the objects hit. A test enters a level by number (2 balloons, 3 beavers, 4 archery, 5 the
 * shooting gallery), acts, lets game time run where the effect needs it, then reads the score
 * fields on world.Game and the state on world.Field. Some tests aim and click through the real
 * input; others call Impacts.Report, which delivers a hit directly and leaves aim and flight out
 * of the result. Tests of the timed routines replace the field's Random or stop its coroutines, so
 * that chance cannot change the outcome.
 */
using System.Numerics;
using Funfair.Engine;
using Funfair.Kits.FirstPerson;
using Funfair.Kits.Touch;
using NorvaneInteractive.Wendra;

namespace Funfair.Game.Tests.MiniGames;

/// <summary>Each mini-game scored through its own input: the weapon fired with a click, the pointer pressed on the board.</summary>
public sealed class ScoringTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for every test case and disposes it afterwards,
    /// even when an assertion fails, so each case starts with its own world and no score carries
    /// over.
    /// </summary>
    readonly PlayWorld world = new();
    public void Dispose() => world.Dispose();

    /// <summary>
    /// Balloons are found by name, which is their slot number. A popped balloon is no longer found
    /// this way until its slot is refilled, so fetch the reference before popping it.
    /// </summary>
    Transform Balloon(int slot) => world.Field.Transform.Find(slot.ToString())!;

    /// <summary>
    /// The level starts with the dart in hand, so OnWeaponActive switches to the case's weapon
    /// before the shot; its second argument is true for the gun alone.
    /// </summary>
    [Theory]
    [InlineData(WeaponRig.DartSlot)]
    [InlineData(WeaponRig.GunSlot)]
    public void A_dart_or_a_bullet_bursts_a_balloon_frees_its_slot_and_scores_5(int slot)
    {
        world.Enter(2);
        Assert.Equal(WeaponRig.DartSlot, world.Weapons.CurrentSlot);
        Assert.False(world.Weapons.CrosshairShown); // the dart in hand is the aim
        world.Game.OnWeaponActive(slot, slot == WeaponRig.GunSlot);
        var balloon = Balloon(3);
        Assert.Equal(LevelManager.BalloonTag, balloon.GameObject.Tag);
        // In isOccupied, 1 marks a slot with a balloon in it and 0 a free one.
        Assert.Equal(1, world.Field.isOccupied[3]);

        world.LookAt(balloon.Position + new Vector3(0, 0.05f, 0));
        world.ClickToFire();
        // A dart takes time to arrive, so the world runs until the balloon is gone. The returned
        // result is ignored here because the next assertion fails anyway if the limit is reached
        // first.
        world.Host.RunUntil(() => PlayWorld.OutOfPlay(balloon.GameObject), 60);

        Assert.True(PlayWorld.OutOfPlay(balloon.GameObject));
        Assert.Equal(5, world.Game.balloonScore);
        Assert.Equal("5", world.Game.GameScore!.Value);
        Assert.Equal(0, world.Field.isOccupied[3]);
        // The neighbouring slot stays taken, which shows that only the slot of the balloon hit was
        // freed.
        Assert.Equal(1, world.Field.isOccupied[2]);
    }

    [Theory]
    // level, what is hit: a balloon's confetti bursts forward, a target's impact along the surface normal
    [InlineData(2, LevelManager.BalloonTag)]
    [InlineData(5, MiniGameImpacts.ShootTargetTag)]
    public void A_hit_bursts_its_effect_where_it_landed_and_hides_it_half_a_second_later(int level, string tag)
    {
        world.Enter(level);
        var impacts = GameObject.FindFirstObjectByType<MiniGameImpacts>()!;
        var fx = level == 2 ? impacts.Confetti! : impacts.ShootingImpact!;
        Assert.False(fx.GameObject.ActiveSelf);
        var hit = GameObject.FindGameObjectsWithTag(tag).First().GetComponent<Collider>()!;
        var point = hit.Transform.Position + new Vector3(0.1f, 0.05f, 0f);
        // The normal is slanted on purpose. Its dot product with the confetti's expected direction
        // (0, 0, -1) is about -0.71, so confetti that followed the normal would fail the 0.8 check
        // below.
        var normal = Vector3.Normalize(new Vector3(1f, 0f, 1f));
        Impacts.Report(hit, point, normal);

        Assert.True(fx.GameObject.ActiveSelf);
        Assert.Equal(point, fx.Transform.Position);
        Assert.True(fx.AliveCount > 0, "the effect did not burst");
        var way = level == 2 ? new Vector3(0, 0, -1f) : normal;
        // This is a sum and not an average, which is enough because it is normalised before use. A
        // dot product above 0.8 keeps the overall direction within about 37 degrees of the
        // expected one.
        var mean = Vector3.Zero;
        foreach (var p in fx.Alive) mean += p.Velocity;
        Assert.True(Vector3.Dot(Vector3.Normalize(mean), way) > 0.8f, $"the burst goes {mean}, not along {way}");

        // The two waits bracket the half second: still shown at 0.4 s, hidden by 0.6 s.
        world.Seconds(0.4f);
        Assert.True(fx.GameObject.ActiveSelf);
        world.Seconds(0.2f);
        Assert.False(fx.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_balloon_hit_twice_in_one_frame_scores_once_and_a_named_oddly_one_scores_nothing()
    {
        world.Enter(2);
        var balloon = Balloon(4).GameObject.GetComponent<Collider>()!;
        // Both reports come before the step, so the second reaches a balloon that has already been
        // popped within the same frame.
        Impacts.Report(balloon, balloon.Transform.Position, Vector3.UnitZ);
        Impacts.Report(balloon, balloon.Transform.Position, Vector3.UnitZ);
        world.Host.Step();
        Assert.Equal(5, world.Game.balloonScore);

        var odd = Balloon(5);
        // The slot number is read from the name, so a name that is not a number leaves no slot to
        // free. Such a balloon is destroyed instead of being kept for reuse, scores nothing and
        // leaves a warning that quotes the name.
        odd.GameObject.Name = "five";
        Impacts.Report(odd.GameObject.GetComponent<Collider>()!, odd.Position, Vector3.UnitZ);
        world.Host.Step();
        Assert.True(odd.GameObject.IsDestroyed);
        Assert.Equal(5, world.Game.balloonScore);
        Assert.Contains(world.Kit.Warnings, w => w.Contains("five"));
    }

    [Theory]
    [InlineData(1, 4)]
    [InlineData(0, 6)] // the wall's first and last slot
    public void The_wall_refills_popped_slots_every_two_seconds_and_never_fills_a_taken_one(int first, int second)
    {
        world.Enter(2);
        foreach (var slot in (int[])[first, second])
        {
            var c = Balloon(slot).GameObject.GetComponent<Collider>()!;
            Impacts.Report(c, c.Transform.Position, Vector3.UnitZ);
        }
        world.Host.Step();
        // The wall uses slots 0 to 6, hence the Take(7) here and below.
        Assert.Equal(2, world.Field.isOccupied.Take(7).Count(o => o == 0));
        world.Seconds(5.2f); // refills at 1 s and 3 s after the start, one each
        Assert.All(world.Field.isOccupied.Take(7), o => Assert.Equal(1, o));
        // Seven tagged children for seven taken slots: a second balloon put into a taken slot
        // would make eight.
        Assert.Equal(7, world.Field.Transform.Children.Count(c => c.GameObject.CompareTag(LevelManager.BalloonTag)));
    }

    /// <summary>
    /// Follows field.time, the number of rounds left, beside the number of free slots: 3 rounds
    /// drop to 2 on a full wall, then three pops give (2, 3), (1, 2), (0, 1), and there it stays.
    /// </summary>
    [Fact]
    public void Each_refill_round_counts_down_full_wall_or_not_and_the_routine_ends_with_its_rounds()
    {
        world.Enter(2);
        var field = world.Field;
        // This has to be set before the first wait ends, or a round would already have been taken
        // from the starting count.
        field.time = 3; // the routine is in its first second's wait
        void Pop(int slot)
        {
            var c = Balloon(slot).GameObject.GetComponent<Collider>()!;
            Impacts.Report(c, c.Transform.Position, Vector3.UnitZ);
        }
        int Free() => field.isOccupied.Take(7).Count(o => o == 0);

        world.Seconds(1.2f); // the first round finds the wall full: nothing spawned, one round used
        Assert.Equal(2, field.time);
        foreach (var slot in (int[])[1, 2, 3]) Pop(slot);
        world.Host.Step();
        Assert.Equal(3, Free());

        // The clock stands just past 1.2 s, so each two-second wait takes in exactly one round, at
        // about 3 s and then 5 s.
        world.Seconds(2f); // a round two seconds after the last, one balloon
        Assert.Equal((1, 2), (field.time, Free()));
        world.Seconds(2f);
        Assert.Equal((0, 1), (field.time, Free()));
        world.Seconds(6f); // no rounds left: the last free slot stays free
        Assert.Equal((0, 1), (field.time, Free()));
    }

    [Fact]
    public void A_popped_balloon_comes_back_whole_at_its_slots_new_place_without_the_shots_stuck_in_it()
    {
        world.Enter(2);
        var balloon = Balloon(3).GameObject;
        // A dart parented to the balloon stands in for one that hit it. Unless it is detached when
        // the balloon is put away, it would come back with the balloon on the refill.
        var stuck = new GameObject("Dart(Clone)", balloon.Transform).AddComponent<Projectile>();
        Impacts.Report(balloon.GetComponent<Collider>()!, balloon.Transform.Position, Vector3.UnitZ);
        world.Host.Step();
        Assert.True(PlayWorld.OutOfPlay(balloon));
        Assert.Null(world.Field.Transform.Find("3"));
        Assert.False(stuck.GameObject.ActiveSelf);
        Assert.Null(stuck.Transform.Parent);

        // Slot 3, the only free one, now scatters a metre to the right of where it was.
        var cell = world.Field.balloonPos[3]!.GameObject.GetComponent<BoardCell>()!;
        cell.Min += new Vector2(1f, 0f);
        cell.Max += new Vector2(1f, 0f);
        // With one slot free the random draw has no other choice, so the wait needs no fixed
        // Random.
        Assert.True(world.Host.RunUntil(() => world.Field.isOccupied[3] == 1, 400), "slot 3 was not refilled");
        var back = Balloon(3).GameObject;
        // The refill reuses the same object, so anything the first pop changed on it, such as its
        // tag, parent or active state, has to be restored.
        Assert.Same(balloon, back);
        Assert.True(back.ActiveInHierarchy);
        Assert.Equal(LevelManager.BalloonTag, back.Tag);
        Assert.DoesNotContain(back.Transform.Children, c => c.GameObject.GetComponent<Projectile>() != null);
        world.Seconds(1f);
        // The 0.35 allowance leaves room for the bobbing but is well under the metre the slot
        // moved, so a balloon still tied to its old place fails.
        Assert.True(Vector3.Distance(back.Transform.Position, world.Field.balloonPos[3]!.Position) < 0.35f, "it bobs about its old place");

        var before = world.Game.balloonScore;
        // A second pop must score like the first, which catches a "already popped" state left over
        // on the reused balloon.
        Impacts.Report(back.GetComponent<Collider>()!, back.Transform.Position, Vector3.UnitZ);
        world.Host.Step();
        Assert.Equal(before + 5, world.Game.balloonScore);
    }

    [Fact]
    public void A_pointer_press_on_a_raised_beaver_swings_the_hammer_and_scores_one_point_only()
    {
        world.Enter(3);
        var field = world.Field;
        Assert.False(Input.CursorLocked); // the board is tapped with a free pointer
        Assert.Same(field.MainCam, Camera.Main);
        var beaver = field.beaver[4]!;
        // A raised beaver is two things together: the up position and an enabled collider. The
        // test sets both by hand so as not to wait for the routine to draw this hole.
        beaver.Transform.LocalPosition = LevelManager.BeaverUp;
        beaver.GetComponent<BoxCollider>()!.Enabled = true;
        world.Host.Step();

        var screen = field.MainCam!.WorldToScreenPoint(beaver.Transform.Position + new Vector3(0, 0.25f, 0));
        var at = new Vector2(screen.X, screen.Y);
        world.Host.PointerDown(at);
        world.Host.Step(10); // the pointer rests on the beaver while the hammer falls
        world.Host.PointerUp();
        world.Host.Step(20);

        Assert.Equal(1, world.Game.whackScore);
        Assert.Equal(LevelManager.BeaverDown, beaver.Transform.LocalPosition);
        Assert.False(beaver.GetComponent<BoxCollider>()!.Enabled);
        // lastHit counts holes from 1 while the beaver array counts from 0, so beaver[4] is hole
        // 5.
        Assert.Equal(5, field.lastHit);

        // Pressing the same hole again, now empty, scores nothing.
        world.Host.Click(at);
        world.Host.Step(20);
        Assert.Equal(1, world.Game.whackScore);
    }

    /// <summary>Draws the same index every time.</summary>
    sealed class FixedDraw(int index) : Random
    {
        /// <summary>
        /// Only this overload is fixed, and the bound is ignored: an index at or above maxValue
        /// would be returned as it is. Callers pick one that fits the array drawn from.
        /// </summary>
        public override int Next(int maxValue) => index;
    }

    /// <summary>Draws the last of whatever it is offered.</summary>
    sealed class LastDraw : Random
    {
        public override int Next(int maxValue) => maxValue - 1;
    }

    [Fact]
    public void A_refilled_balloon_takes_one_of_the_first_seven_colours_on_its_coloured_part()
    {
        world.Enter(2);
        var field = world.Field;
        // The colours differ in red alone, from 0.0 to 0.7, so comparing a colour tells which
        // index was drawn.
        Color[] colours = [.. Enumerable.Range(0, 8).Select(i => new Color(i / 10f, 0.5f, 0.5f))];
        field.balloonMat = colours; // an eighth is never drawn
        field.Random = new LastDraw();
        // Slots 2 and 5 are freed so that the slot draw has a choice; LastDraw takes the later
        // one, 5.
        foreach (var slot in (int[])[2, 5])
        {
            var c = Balloon(slot).GameObject.GetComponent<Collider>()!;
            Impacts.Report(c, c.Transform.Position, Vector3.UnitZ);
        }
        world.Seconds(1.2f); // one round: the last free slot, the last colour allowed
        var back = Balloon(5).GameObject;
        Assert.Equal(1, field.isOccupied[5]);
        Assert.Same(back, field.temp);
        // Index 6 as the last draw shows that the colour draw is bounded by 7, though eight
        // colours are on offer.
        Assert.Equal(colours[6], back.Transform.GetChild(1).GameObject.GetComponent<MeshRenderer>()!.Color);
    }

    /// <summary>
    /// The checks fit a wait of about 0.2 s per tap. Taps at 0, 0.1 and 0.22 s end at about 0.2,
    /// 0.3 and 0.42 s, and each ending clears the one shared flag, whichever tap set it last.
    /// </summary>
    [Fact]
    public void Each_tap_lets_the_hammer_go_its_own_wait_after_it()
    {
        world.Enter(3);
        var field = world.Field;
        var animator = field.hammer!.Transform.GetChild(0).GameObject.GetComponent<Animator>()!;
        bool Playing() => animator.GetBool(LevelManager.PlayParameter);

        field.DeactivateAnim(5);
        world.Seconds(0.1f);
        field.DeactivateAnim(5); // a second tap while the first one's wait runs
        Assert.True(Playing());
        world.Seconds(0.12f);
        Assert.False(Playing()); // the first tap's wait is over
        field.DeactivateAnim(5);
        Assert.True(Playing());
        world.Seconds(0.12f);
        Assert.False(Playing()); // the second tap's wait ended on the third's: it let go early, as each tap does
        world.Seconds(0.1f);
        Assert.False(Playing());

        // With the board switched off and on again, the waits it held are gone with its routine.
        field.DeactivateAnim(5);
        field.GameObject.SetActive(false);
        field.GameObject.SetActive(true);
        // The cancelled wait can no longer clear the flag, so the test does it before the next
        // tap.
        animator.SetBool(LevelManager.PlayParameter, false);
        world.Seconds(0.05f);
        field.DeactivateAnim(5);
        // The cancelled tap's wait would have ended about 0.15 s into this one. The hammer still
        // playing at 0.17 s shows that the old wait is gone.
        world.Seconds(0.17f);
        Assert.True(Playing());
        world.Seconds(0.05f);
        Assert.False(Playing());
    }

    [Fact]
    public void The_beaver_routine_raises_one_a_round_every_third_of_a_second_after_the_first()
    {
        world.Enter(3);
        var field = world.Field;
        // Every draw gives index 6, so the repeated rounds raise the same beaver and the single
        // one up at the end is no accident.
        field.Random = new FixedDraw(6);
        Assert.Equal(180, field.time); // its rounds, none run yet
        Assert.All(field.beaver, b => Assert.Equal(LevelManager.BeaverDown, b!.Transform.LocalPosition));

        world.Seconds(0.8f);
        Assert.Equal(180, field.time);
        world.Seconds(0.35f); // the first round, at one second
        Assert.Equal(179, field.time);
        Assert.Equal(LevelManager.BeaverUp, field.beaver[6]!.Transform.LocalPosition);
        Assert.True(field.beaver[6]!.GetComponent<BoxCollider>()!.Enabled);
        Assert.Equal(6, field.randomPos);
        // The clock goes from 1.15 s to 2.17 s, taking in the rounds at about 1.33, 1.67 and 2 s,
        // so 179 falls to 176.
        world.Seconds(1.02f); // three more rounds
        Assert.Equal(176, field.time);
        Assert.Single(field.beaver, b => b!.Transform.LocalPosition == LevelManager.BeaverUp);
    }

    [Fact]
    public void The_beaver_routine_leaves_the_hole_tapped_last_empty_until_another_is_tapped()
    {
        world.Enter(3);
        var field = world.Field;
        var beaver = field.beaver[4]!; // hole "5"
        beaver.Transform.LocalPosition = LevelManager.BeaverDown;
        beaver.GetComponent<BoxCollider>()!.Enabled = false;
        field.Random = new FixedDraw(4);
        // Hole 5 is beaver[4], the one index the fixed draw gives, so each round meets the hole it
        // must leave alone.
        field.lastHit = 5;
        world.Seconds(2f); // several rounds, each drawing hole 5
        Assert.Equal(LevelManager.BeaverDown, beaver.Transform.LocalPosition);
        Assert.False(beaver.GetComponent<BoxCollider>()!.Enabled);

        field.lastHit = 3;
        // Longer than the third of a second between rounds, so at least one round runs after
        // lastHit changes.
        world.Seconds(0.4f);
        Assert.Equal(LevelManager.BeaverUp, beaver.Transform.LocalPosition);
        Assert.True(beaver.GetComponent<BoxCollider>()!.Enabled);
    }

    [Fact]
    public void A_pointer_resting_on_the_board_keeps_swinging_at_whatever_beaver_comes_up_under_it()
    {
        world.Enter(3);
        var field = world.Field;
        field.StopAllCoroutines(); // no rounds of its own: the test raises the beavers
        var beaver = field.beaver[7]!;
        void Raise()
        {
            beaver.Transform.LocalPosition = LevelManager.BeaverUp;
            beaver.GetComponent<BoxCollider>()!.Enabled = true;
        }
        Raise();
        world.Host.Step();
        var screen = field.MainCam!.WorldToScreenPoint(beaver.Transform.Position + new Vector3(0, 0.25f, 0));
        // The click is the only press in this test. Later hits come from the pointer's position
        // staying over the hole after release.
        world.Host.Click(new Vector2(screen.X, screen.Y));
        world.Host.Step(20);
        Assert.Equal(1, world.Game.whackScore);
        for (int round = 2; round <= 4; round++)
        {
            Raise();
            world.Host.Step(20);
            // The score equals the round number, so each raise earns exactly one point within the
            // 20 frames.
            Assert.Equal(round, world.Game.whackScore);
        }
    }

    [Fact]
    public void Clicks_on_the_pause_and_settings_panels_are_the_panels_and_tap_no_beaver_under_them()
    {
        world.Enter(3);
        var field = world.Field;
        field.StopAllCoroutines(); // no rounds of its own: every beaver stays up
        foreach (var b in field.beaver)
        {
            b!.Transform.LocalPosition = LevelManager.BeaverUp;
            b.GetComponent<BoxCollider>()!.Enabled = true;
        }
        world.Host.TapKey(Key.Escape);
        Assert.True(world.Controller.IsPaused);
        const string settings = "GameUI/PauseScreen/Window/Settings";
        var at = GameObject.Find(settings)!.GetComponent<RectTransform>()!.ScreenRect.Center;
        // Proves the setup: without a beaver under the button, the zero score below would hold
        // even if clicks passed through the panel.
        Assert.True(Physics.Raycast(field.MainCam!.ScreenPointToRay(at), out var under, 100f));
        Assert.Equal(LevelManager.BeaverTag, under.Collider.GameObject.Tag); // a raised beaver right under the button

        Assert.True(world.Host.Click(settings));
        Assert.True(world.Host.Click("GameUI/SettingsPanel/Window/Save"));
        Assert.True(world.Host.Click("GameUI/PauseScreen/Window/Resume"));
        Assert.False(world.Controller.IsPaused);
        // Gives a tap that leaked through the panels time to swing and score once play has
        // resumed.
        world.Host.Step(30);
        Assert.Equal(0, world.Game.whackScore);
        Assert.All(field.beaver, b => Assert.Equal(LevelManager.BeaverUp, b!.Transform.LocalPosition));

        // A press on the board itself still taps.
        var beaver = under.Collider.GameObject;
        var screen = field.MainCam.WorldToScreenPoint(beaver.Transform.Position + new Vector3(0, 0.25f, 0));
        world.Host.Click(new Vector2(screen.X, screen.Y));
        world.Host.Step(20);
        Assert.Equal(1, world.Game.whackScore);
    }

    [Theory]
    [InlineData("2", 0.25f, 9)]
    [InlineData("3", 0.5f, 12)]
    [InlineData("1", 0.05f, 5)]
    [InlineData("1", 0.75f, 1)]
    public void An_arrow_scores_by_its_target_and_its_distance_from_the_centre(string target, float offset, int points)
    {
        world.Enter(4);
        Assert.Equal(WeaponRig.BowSlot, world.Weapons.CurrentSlot);
        Assert.True(world.Weapons.CrosshairShown);
        var bow = (ProjectileLauncher)world.Weapons.Current!;
        bow.Gravity = 0f; // a flat shot, so the landing point is the one aimed at
        var centre = GameObject.Find("Stages/ArcheryStage/" + target)!.Transform.GetChild(0);
        // The aim point lies sideways from the centre by the offset, so that offset is the
        // distance the scoring should measure.
        world.LookAt(centre.Position + centre.Right * offset);

        world.ClickToFire();
        var arrow = bow.LastFired!;
        Assert.Equal(OnArrowHit.ArrowName, arrow.Name);
        // The score changes only when the arrow lands, so the world runs until it does, within a
        // limit.
        world.Host.RunUntil(() => world.Game.archeryScore > 0, 120);

        Assert.Equal(points, world.Game.archeryScore);
        Assert.True(arrow.HasHit);
        Assert.Equal(offset, Vector3.Distance(arrow.HitPoint, centre.Position), 2);

        // The arrow stays stuck: it re-enters nothing and scores no more.
        arrow.CalculateTheDistance(centre.Parent!.GameObject);
        world.Host.Step(30);
        Assert.Equal(points, world.Game.archeryScore);
    }

    [Fact]
    public void Past_the_limit_the_oldest_arrow_is_thrown_again_and_scores_again()
    {
        world.Enter(4);
        var bow = (ProjectileLauncher)world.Weapons.Current!;
        bow.Gravity = 0f;
        bow.MaxAlive = 2;
        var centre = GameObject.Find("Stages/ArcheryStage/1")!.Transform.GetChild(0);
        world.LookAt(centre.Position);
        var fired = new List<Projectile>();
        for (int i = 0; i < 3; i++)
        {
            // Each shot is awaited by comparing with the score before it, since the total is
            // already above zero from the second arrow on.
            var before = world.Game.archeryScore;
            world.ClickToFire();
            fired.Add(bow.LastFired!);
            world.Host.RunUntil(() => world.Game.archeryScore > before, 120);
            Assert.True(bow.LastFired!.HasHit);
            // Lets the bow's cooldown pass so that the next click fires.
            world.Host.StepSeconds(bow.Cooldown);
        }

        Assert.Same(fired[0], fired[2]);
        Assert.Equal(2, GameObject.FindObjectsByType<Projectile>().Count);
        // Three arrows in the centre of target 1 at 5 points each; the reused arrow counts again.
        Assert.Equal(15, world.Game.archeryScore);
    }

    [Fact]
    public void An_arrow_whose_time_is_up_is_put_away_and_thrown_again_with_nothing_new_built()
    {
        world.Enter(4);
        var bow = (ProjectileLauncher)world.Weapons.Current!;
        bow.Gravity = 0f;
        var centre = GameObject.Find("Stages/ArcheryStage/1")!.Transform.GetChild(0);
        world.LookAt(centre.Position);
        world.ClickToFire();
        var first = bow.LastFired!;
        Assert.True(world.Host.RunUntil(() => world.Game.archeryScore > 0, 120));
        var scored = world.Game.archeryScore;

        // The half second is a margin past the arrow's life, after which it is deactivated but not
        // destroyed.
        world.Seconds(Projectile.LifeSeconds + 0.5f);
        Assert.False(first.IsDestroyed);
        Assert.False(first.GameObject.ActiveSelf);
        Assert.Null(GameObject.Find(OnArrowHit.ArrowName));

        world.ClickToFire();
        Assert.Same(first, bow.LastFired);
        Assert.True(first.GameObject.ActiveSelf);
        Assert.True(world.Host.RunUntil(() => world.Game.archeryScore > scored, 120), "the arrow thrown again did not score");
        // Inactive objects are included, so a spare arrow built and put away would be counted too.
        Assert.Single(GameObject.FindObjectsByType<Projectile>(includeInactive: true));
    }

    /// <summary>
    /// As a float, 0.7f is stored slightly below 0.7 and would fall short of a 0.7 bound if widened
    /// to double; converted to decimal it is exactly 0.7 and gives 11. The value 0.69999f stays
    /// below and gives 7 on target 2. Target names outside 1 to 3 give 0 at any distance tried
    /// here.
    /// </summary>
    [Theory]
    [InlineData("1", 0.05f, 5)]
    [InlineData("1", 0.1f, 4)]
    [InlineData("1", 2f, 1)]
    [InlineData("2", 0.25f, 9)]
    [InlineData("2", 0.3f, 8)]
    [InlineData("2", 0.69999f, 7)]
    [InlineData("3", 0.5f, 12)]
    [InlineData("3", 0.7f, 11)]
    [InlineData("4", 0.05f, 0)]
    [InlineData("x", 0.05f, 0)]
    public void Archery_bounds_are_compared_as_decimals(string target, float distance, int points) =>
        Assert.Equal(points, ArcheryScoring.Points(target, distance));

    [Fact]
    public void A_gallery_target_is_knocked_off_the_wheel_once()
    {
        world.Enter(5);
        Assert.Equal(WeaponRig.GunSlot, world.Weapons.CurrentSlot);
        var wheel = world.Field.shootingWheel!;
        var before = wheel.LocalRotation;
        world.Host.Step(10);
        Assert.NotEqual(before, wheel.LocalRotation); // the wheel turns

        // The target nearest the counter.
        var eye = world.Walker.View!.Position;
        var target = wheel.Children.Where(c => c.GameObject.CompareTag(MiniGameImpacts.ShootTargetTag))
            .OrderBy(c => Vector3.Distance(c.Position, eye)).First();
        world.LookAt(target.Position + new Vector3(0, 0.42f, 0));
        // Taken before the shot because the wheel carries the target on while the click is
        // processed; the 0.2 allowance below covers that movement.
        var stood = target.Position;
        world.ClickToFire();

        // No flight to wait for: the gun's hit is settled by the time ClickToFire returns.
        Assert.Equal(5, world.Game.shootingScore);
        Assert.Null(target.Parent);
        Assert.True(Vector3.Distance(stood, target.Position) < 0.2f, "off the wheel where it stood");
        // Losing the tag is what makes the later report on this target score nothing.
        Assert.Equal(MiniGameImpacts.UntaggedTag, target.GameObject.Tag);
        var body = target.GameObject.GetComponent<Rigidbody>()!;
        // Physics moves the target only once it is no longer kinematic; the velocity checks after
        // six frames depend on this.
        Assert.False(body.IsKinematic);
        world.Host.Step(6);
        Assert.True(body.Velocity.X > 1f, "knocked along world X");
        Assert.True(body.Velocity.Y < -0.5f, "it falls");

        // A second bullet into the falling target is an ordinary surface.
        Impacts.Report(target.GameObject.GetComponent<Collider>()!, target.Position, Vector3.UnitZ);
        Assert.Equal(5, world.Game.shootingScore);
        Assert.Equal("5", world.Game.GameScore!.Value);
    }

    [Fact]
    public void The_gun_shows_a_flash_and_a_tracer_to_where_the_shot_ended()
    {
        world.Enter(5);
        var gun = (HitscanGun)world.Weapons.Current!;
        world.LookAt(world.Walker.View!.Position + new Vector3(0, 0.2f, 0) + world.Walker.Transform.Forward * 5f);
        world.ClickToFire();
        Assert.Equal(1, world.Weapons.ShotsFired);
        // The flash and tracer are read before any further step, because both are hidden again
        // within ten frames.
        Assert.True(gun.Flash!.ActiveSelf, "the flash shows with the shot");
        Assert.True(gun.Tracer!.GameObject.ActiveSelf, "the tracer shows with the shot");
        // The tracer spans the muzzle to the shot's end: centred between them, as long as the gap.
        var from = gun.Muzzle!.Position;
        var tracer = gun.Tracer.Transform;
        Assert.True(Vector3.Distance((from + gun.LastShotEnd) * 0.5f, tracer.Position) < 1e-3f, "the tracer sits halfway");
        // The tracer is stretched along its local Z, so that scale has to equal the distance from
        // the muzzle to the shot's end, here to three decimals.
        Assert.Equal(Vector3.Distance(from, gun.LastShotEnd), tracer.LocalScale.Z, 3);
        world.Host.Step(10);
        Assert.False(gun.Flash!.ActiveSelf);
        Assert.False(gun.Tracer!.GameObject.ActiveSelf);
    }
}

