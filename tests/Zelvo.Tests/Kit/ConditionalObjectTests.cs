/*
 * Tests ConditionalObject, which checks whether a target object is active and fires onTrue or
 * onFalse. Each test starts with an active parent and child and records the outcomes in the shared
 * fired list, so the list shows both the result and how often a check ran.
 */
using Zelvo.Platform;
using Zelvo.Platform.Objects;
using ZelvoScripts;
using static ZelvoScripts.ConditionalObjectAPI;

namespace Zelvo.Tests.Kit;

public class ConditionalObjectTests
{
    private const float Frame = 1f / 60f;
    private readonly Engine engine = new();
    private readonly ConditionalObject check;
    private readonly SceneObject parent;
    private readonly SceneObject child;
    private readonly List<bool> fired = [];

    public ConditionalObjectTests()
    {
        engine.Registry.RegisterAssembly(typeof(ConditionalObject).Assembly);
        check = engine.CreateObject("Check").AddComponent<ConditionalObject>();
        check.onTrue.AddListener(() => fired.Add(true));
        check.onFalse.AddListener(() => fired.Add(false));
        parent = engine.CreateObject("Parent");
        child = engine.CreateObject("Child", parent.Transform);
        engine.Step(Frame);
    }

    /// <summary>
    /// The two conditions part only when the parent is off and the child is on: the child's own
    /// flag gives true, the hierarchy gives false.
    /// </summary>
    [Theory]
    [InlineData(Condition.ActiveSelf, true, true, true)]
    [InlineData(Condition.ActiveSelf, false, true, true)]
    [InlineData(Condition.ActiveSelf, true, false, false)]
    [InlineData(Condition.ActiveInHierarchy, true, true, true)]
    [InlineData(Condition.ActiveInHierarchy, false, true, false)]
    [InlineData(Condition.ActiveInHierarchy, true, false, false)]
    public void The_target_is_tested_by_its_own_flag_or_its_hierarchy(Condition condition, bool parentActive, bool childActive, bool expected)
    {
        parent.SetActive(parentActive);
        child.SetActive(childActive);
        check.condition = condition;
        check.setTarget(child);

        check.evaluate();

        Assert.Equal([expected], fired);
    }

    /// <summary>
    /// The first evaluate stores the component's own object as the target, and that object is
    /// active, so it fires true. Condition 7 then fires neither event, which leaves one entry.
    /// </summary>
    [Fact]
    public void An_empty_target_becomes_the_own_object_and_unknown_conditions_do_nothing()
    {
        check.evaluate();
        Assert.Same(check.SceneObject, check.target);

        check.condition = (Condition)7;
        check.evaluate();

        Assert.Equal([true], fired);
    }

    /// <summary>
    /// The child is switched off after the delayed call is made, yet the result is false: the state
    /// is read when the delay ends. At 0.45 s nothing has fired, at 0.55 s the 0.5 s have passed,
    /// and another second brings no repeat.
    /// </summary>
    [Fact]
    public void A_delayed_evaluate_runs_once_after_the_delay_and_zero_runs_at_once()
    {
        check.setTarget(child);
        check.evaluate(0f);
        Assert.Equal([true], fired);

        check.evaluate(0.5f);
        child.SetActive(false);
        engine.Advance(0.45f, Frame);
        Assert.Equal([true], fired);

        engine.Advance(0.1f, Frame);
        Assert.Equal([true, false], fired);

        engine.Advance(1f, Frame);
        Assert.Equal(2, fired.Count);
    }
}
