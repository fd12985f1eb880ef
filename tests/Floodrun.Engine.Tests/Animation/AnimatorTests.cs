/*
 * Checks the animator as a state machine loaded from JSON: typed parameters, transitions,
 * triggers, exit times, load errors and the pose laid on a character's body. Tests set parameters
 * and then step the runtime, because transitions are taken during a step and not when a parameter
 * is written. Most share one controller with Idle, Run and Cheer; the priority test loads its own.
 * Warnings are collected by the test log.
 */
using Floodrun.Engine.Animation;

namespace Floodrun.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    private readonly EngineRuntime _runtime = new(seed: 1);
    private readonly TestLog _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _runtime.Dispose();
    }

    /// <summary>
    /// The lengths matter to the timing checks: Run lasts 0.5 s, and Cheer lasts 2 s and leaves
    /// only at exit time 1, its full length.
    /// </summary>
    private const string ControllerJson = """
        {
          "name": "Character",
          "defaultState": "Idle",
          "parameters": [
            { "name": "IsMoving", "type": "Bool" },
            { "name": "InputMagnitude", "type": "Float" },
            { "name": "Lives", "type": "Int", "default": 3 },
            { "name": "win", "type": "Trigger" }
          ],
          "states": [
            { "name": "Idle" },
            { "name": "Run", "length": 0.5 },
            { "name": "Cheer", "length": 2, "pose": "Celebrate" }
          ],
          "transitions": [
            { "from": "Idle", "to": "Run", "conditions": [ { "parameter": "IsMoving", "mode": "If" } ] },
            { "from": "Run", "to": "Idle", "conditions": [ { "parameter": "IsMoving", "mode": "IfNot" } ] },
            { "from": "Cheer", "to": "Idle", "exitTime": 1 }
          ],
          "anyStateTransitions": [
            { "to": "Cheer", "conditions": [ { "parameter": "win", "mode": "If" } ] }
          ]
        }
        """;

    private static Animator MakeAnimator()
    {
        var a = new SceneObject("Player").AddComponent<Animator>();
        a.controller = AnimatorController.FromJson(ControllerJson);
        return a;
    }

    [Fact]
    public void Parameters_are_written_and_read_by_name_or_id()
    {
        var a = MakeAnimator();
        var moving = Animator.StringToHash("IsMoving");

        a.SetBool(moving, true);
        a.SetFloat("InputMagnitude", 0.7f);
        a.SetInteger("Lives", 2);
        // Lives is an Int, so this Float write through its id is refused: the value stays 2 and
        // the warning gives the parameter's name, not its id.
        a.SetFloat(Animator.StringToHash("Lives"), 9f);

        Assert.True(a.GetBool("IsMoving"));
        Assert.Equal(0.7f, a.GetFloat(Animator.StringToHash("InputMagnitude")));
        Assert.Equal(2, a.GetInteger("Lives"));
        Assert.Equal(Animator.StringToHash("IsMoving"), moving);
        Assert.Equal(["IsMoving", "InputMagnitude", "Lives", "win"], a.Parameters.Select(p => p.Name));
        Assert.Single(_log.TakeWarnings(), w => w.Contains("Parameter 'Lives' is a Int, not a Float"));
    }

    [Fact]
    public void An_unknown_or_mistyped_parameter_is_ignored_with_one_warning()
    {
        var a = MakeAnimator();
        // Six bad writes must give two warnings, one for each parameter rather than one for each
        // call. Lives keeps its default of 3.
        for (var i = 0; i < 3; i++)
        {
            a.SetBool("isDrowning", true);
            a.SetBool("Lives", true);
        }

        Assert.False(a.GetBool("isDrowning"));
        Assert.Equal(3, a.GetInteger("Lives"));
        var warnings = _log.TakeWarnings();
        Assert.Equal(2, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("'isDrowning' does not exist"));
    }

    [Fact]
    public void States_follow_the_parameters_and_triggers_are_used_up()
    {
        var a = MakeAnimator();
        var seen = new List<string>();
        a.StateChanged += (_, to) => seen.Add(to);
        // The default state raises no change event after the subscription, which is why the list
        // checked below starts with Run.
        _runtime.Step(0.1f);
        Assert.Equal("Idle", a.CurrentStateName);

        a.SetBool("IsMoving", true);
        _runtime.Step(0.1f);
        Assert.Equal("Run", a.CurrentStateName);
        // A quarter second of Run's 0.5 s gives 0.5. The step that entered Run adds nothing, or
        // the result would be 0.35 / 0.5 = 0.7.
        _runtime.Step(0.25f);
        Assert.Equal(0.5f, a.NormalizedTime, 0.001f);

        a.SetTrigger("win");
        _runtime.Step(0.1f);
        Assert.Equal("Cheer", a.CurrentStateName);
        Assert.False(a.IsTriggerSet("win"));

        // No re-entry while the cheer plays; it leaves by exit time even though IsMoving is still set.
        _runtime.StepSeconds(1.9f);
        // Cheer has played 1.9 of its 2 seconds here; the next 0.2 s carries it past the end.
        Assert.Equal("Cheer", a.CurrentStateName);
        _runtime.StepSeconds(0.2f);
        // Only three entries are compared because IsMoving is still set, so Idle may already have
        // moved on to Run.
        Assert.Equal(["Run", "Cheer", "Idle"], seen.Take(3));

        // Set and reset with no step between, the trigger must leave no trace; the steps after it
        // only have to bring the state back to Idle.
        a.SetTrigger("win");
        a.ResetTrigger("win");
        a.SetBool("IsMoving", false);
        _runtime.StepSeconds(0.5f);
        Assert.Equal("Idle", a.CurrentStateName);
    }

    /// <summary>
    /// The first five cases are valid JSON whose content breaks a rule of the controller. The last
    /// has a value of the wrong type, and its error must still carry the file name passed in.
    /// </summary>
    [Theory]
    [InlineData("""{ "states": [] }""", "no states")]
    [InlineData("""{ "states": [ { "name": "A" }, { "name": "A" } ] }""", "'A' is empty or used twice")]
    [InlineData("""{ "states": [ { "name": "A" } ], "transitions": [ { "from": "A", "to": "B" } ] }""", "unknown state 'B'")]
    [InlineData("""{ "states": [ { "name": "A" } ], "anyStateTransitions": [ { "to": "A", "conditions": [ { "parameter": "x", "mode": "If" } ] } ] }""", "unknown parameter 'x'")]
    [InlineData("""{ "parameters": [ { "name": "f", "type": "Float" } ], "states": [ { "name": "A" } ], "anyStateTransitions": [ { "to": "A", "conditions": [ { "parameter": "f", "mode": "If" } ] } ] }""", "Float parameter 'f' with If")]
    [InlineData("""{ "states": [ { "name": "A", "length": "long" } ] }""", "character.json")]
    public void A_bad_controller_names_the_file_and_what_is_wrong(string json, string expected)
    {
        var e = Assert.Throws<ContentException>(() => AnimatorController.FromJson(json, "character.json"));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void The_character_pose_swings_the_legs_for_run_and_lays_the_body_down_when_killed()
    {
        var a = MakeAnimator();
        var root = a.Transform;
        var body = new SceneObject("Body", root).Transform;
        var legL = new SceneObject("LegL", body).Transform;
        var legR = new SceneObject("LegR", body).Transform;
        root.SceneObject.AddComponent<CharacterPose>();

        a.SetBool("IsMoving", true);
        _runtime.StepSeconds(0.6f);
        var left = legL.LocalEulerAngles.X;
        var right = legR.LocalEulerAngles.X;
        // DeltaAngle turns an angle into a signed offset from zero, so 350 counts as -10. The
        // product is negative only when one leg swings forward and the other back, as with 10 and
        // -10.
        Assert.True(MathUtil.DeltaAngle(0, left) * MathUtil.DeltaAngle(0, right) < 0, $"legs {left} and {right}");

        a.Play("Idle");
        // The state is added to the loaded controller at run time. Its lower-case pose name must
        // still resolve to PoseKind.Killed.
        a.controller!.States.Add(new AnimatorState { Name = "Dead", Pose = "killed" });
        a.Play("Dead");
        _runtime.StepSeconds(1f);
        Assert.Equal(PoseKind.Killed, root.SceneObject.GetComponent<CharacterPose>()!.Current);
        // Up.Y is 1 for an upright body and 0 for one lying flat.
        Assert.True(body.Up.Y < 0.2f);
    }

    [Fact]
    public void The_any_state_list_is_a_priority_list_so_two_flags_do_not_flip_the_state_every_frame()
    {
        var a = new SceneObject("Player").AddComponent<Animator>();
        a.controller = AnimatorController.FromJson("""
            { "parameters": [ { "name": "isDrowning", "type": "Bool" }, { "name": "IsOnLadder", "type": "Bool" } ],
              "states": [ { "name": "Idle" }, { "name": "Drown" }, { "name": "Climb" } ],
              "anyStateTransitions": [
                { "to": "Drown", "conditions": [ { "parameter": "isDrowning", "mode": "If" } ] },
                { "to": "Climb", "conditions": [ { "parameter": "IsOnLadder", "mode": "If" } ] } ],
              "transitions": [
                { "from": "Drown", "to": "Idle", "conditions": [ { "parameter": "isDrowning", "mode": "IfNot" } ] },
                { "from": "Climb", "to": "Idle", "conditions": [ { "parameter": "IsOnLadder", "mode": "IfNot" } ] } ] }
            """);
        var entered = new List<string>();
        a.StateChanged += (_, to) => entered.Add(to);

        a.SetBool("IsOnLadder", true);
        // The ladder flag holds for three frames, yet Climb must be entered once: an any-state
        // transition does not restart the state it is already in.
        _runtime.StepFrames(3);
        a.SetBool("isDrowning", true);
        // Both conditions are now true. Drown comes first in the list and must hold for all five
        // frames; if Climb could take over from it, the two would alternate and fill the list.
        _runtime.StepFrames(5);
        Assert.Equal(["Climb", "Drown"], entered);

        a.SetBool("isDrowning", false);
        _runtime.StepFrames(2);
        // The ladder flag was never cleared, so the character goes back to climbing once the
        // drowning flag drops.
        Assert.Equal("Climb", a.CurrentStateName);
    }
}
