/*
 * Registers delegates on a TestHost's MethodBinder and checks which one a call text binds to.
 * Overloads are tried in registration order, and the first whose argument count and exact argument
 * types fit is taken; the expected result type plays no part. A call that fits nothing makes Bind
 * return null, which GetNodeEvaluator reports as an ExpressionException at the root. Actions write
 * to _calls, so the tests can see when they ran.
 */
using HexCrowns.Expression.Binding;
using HexCrowns.Expression.Calls;
using HexCrowns.Expression.Evaluation;

namespace HexCrowns.Expression.Tests;

public class MethodBinderTests
{
    private readonly TestHost _host = new();
    private readonly List<string> _calls = [];

    /// <summary>
    /// The name comes from the method group and is matched with case. Without parentheses the text
    /// is a plain name, which does not reach the method.
    /// </summary>
    [Fact]
    public void A_method_registered_without_a_name_is_called_by_its_own_name()
    {
        _host.Methods.Add<int, int>(Double_It);
        Assert.Equal(8, _host.Eval<int>("Double_It(4)"));
        Assert.Null(_host.Bind("double_it(4)"));
        Assert.Null(_host.Bind("Double_It"));
    }

    /// <summary>
    /// A lambda has no usable name of its own, and an explicit one must be a single identifier:
    /// 9lives would be cut into a number and a name. Names holding just One at the end shows that
    /// refused registrations leave nothing behind.
    /// </summary>
    [Fact]
    public void A_lambda_without_a_name_is_refused_at_registration()
    {
        var error = Assert.Throws<ArgumentException>(() => _host.Methods.Add(() => 1));
        Assert.Contains("explicit name", error.Message);
        Assert.Throws<ArgumentException>(() => _host.Methods.Add<int>(v => { }));
        Assert.Throws<ArgumentException>(() => _host.Methods.Add(() => 1, "two words"));
        Assert.Throws<ArgumentException>(() => _host.Methods.Add(() => 1, "9lives"));
        _host.Methods.Add(() => 1, "One");
        Assert.Equal(["One"], _host.Methods.Names);
    }

    [Fact]
    public void Overloads_are_chosen_by_argument_count()
    {
        _host.Methods.Add<int, int>(v => v * 10, "Pick");
        _host.Methods.Add(() => -1, "Pick");
        Assert.Equal(-1, _host.Eval<int>("Pick()"));
        Assert.Equal(30, _host.Eval<int>("Pick(3)"));
        Assert.Null(_host.Bind("Pick(1, 2)"));
    }

    [Fact]
    public void Overloads_are_chosen_by_exact_argument_types_and_literals_do_not_adapt()
    {
        _host.Methods.Add<int, string>(v => "int", "Kind");
        _host.Methods.Add<float, string>(v => "float", "Kind");
        Assert.Equal("int", _host.Eval<string>("Kind(1)"));
        Assert.Equal("float", _host.Eval<string>("Kind(1.0)"));
        Assert.Equal("float", _host.Eval<string>("Kind(Z)"));
        // A prefix minus keeps the type of its operand, so -X still selects the int overload.
        Assert.Equal("int", _host.Eval<string>("Kind(-X)"));

        _host.Methods.Add<float, float>(v => v, "OnlyFloat");
        Assert.Null(_host.Bind("OnlyFloat(1)"));
        Assert.Equal("Failed to convert expression OnlyFloat(1)", Assert.Throws<ExpressionException>(() => _host.Eval<float>("OnlyFloat(1)")).Message);
    }

    /// <summary>
    /// Asking for float does not move the choice to the second overload. The int one is bound, and
    /// its mismatch with float then gives null at the root.
    /// </summary>
    [Fact]
    public void Of_two_fitting_overloads_the_first_wins_whatever_its_result()
    {
        _host.Methods.Add<int, int>(v => 1, "Same");
        _host.Methods.Add<int, float>(v => 2f, "Same");
        Assert.Equal(typeof(int), Assert.IsAssignableFrom<IFuncNode>(_host.Bind("Same(0)", typeof(float))).GetValueType());
        Assert.Null(InterpreterHelper.GetNodeEvaluator<float>("Same(0)", _host.Converters));
    }

    /// <summary>
    /// Water is no Shade, so the first Paint does not fit and the Terrain one is taken. Numbers do
    /// not convert to members, and member names are matched with case.
    /// </summary>
    [Fact]
    public void The_parameter_type_steers_enumeration_members()
    {
        _host.Methods.Add<Shade, string>(s => "shade " + s, "Paint");
        _host.Methods.Add<Terrain, string>(t => "terrain " + t, "Paint");
        _host.Methods.Add<Terrain, Terrain, string>((a, b) => a + "+" + b, "Pair");
        Assert.Equal("terrain Water", _host.Eval<string>("Paint(Water)"));
        Assert.Equal("shade Dark", _host.Eval<string>("Paint(Dark)"));
        Assert.Equal("Grass+Hills", _host.Eval<string>("Pair(Grass, Hills)"));
        Assert.Null(_host.Bind("Paint(1)"));
        Assert.Null(_host.Bind("Paint(water)"));
    }

    /// <summary>
    /// Iron is a member of Metal, but the constant added here also makes it a Shade, so the
    /// overload registered first fits and the Metal one is not reached.
    /// </summary>
    [Fact]
    public void A_member_name_in_two_overloads_binds_under_the_first()
    {
        _host.Methods.Add<Shade, string>(s => "shade", "Which");
        _host.Methods.Add<Metal, string>(m => "metal", "Which");
        _host.Constants.Add("Iron", Shade.Light);
        Assert.Equal("shade", _host.Eval<string>("Which(Iron)"));
    }

    /// <summary>
    /// X is 3, so Half gives 3.5 and Twice gives 7. Next returns int, which does not fit Twice's
    /// float parameter even though C# would convert it.
    /// </summary>
    [Fact]
    public void A_nested_call_fits_only_when_its_result_type_is_the_parameter_type()
    {
        _host.Methods.Add<int, int>(v => v + 1, "Next");
        _host.Methods.Add<int, float>(v => v + 0.5f, "Half");
        _host.Methods.Add<float, float>(v => v * 2, "Twice");
        Assert.Equal(7f, _host.Eval<float>("Twice(Half(X))"));
        Assert.Null(_host.Bind("Twice(Next(X))"));
        Assert.Equal(5, _host.Eval<int>("Next(Next(X))"));
    }

    [Fact]
    public void An_action_binds_as_a_whole_expression_and_never_as_an_argument()
    {
        _host.Methods.Add<int, string>((amount, what) => _calls.Add(what + amount), "Give");
        _host.Methods.Add<int>(amount => _calls.Add("gift " + amount), "Gift");
        _host.Methods.Add<int, int>(v => v, "Id");
        // An action has no value, so expecting the unrelated type Reward does not prevent the
        // bind. Binding alone runs nothing; each Invoke evaluates the arguments and adds gold4,
        // from X + 1 with X at 3.
        var action = Assert.IsAssignableFrom<IActionNode>(_host.Bind("Give(X + 1, \"gold\")", typeof(Reward)));
        action.Invoke();
        action.Invoke();
        Assert.Equal(["gold4", "gold4"], _calls);
        Assert.Null(_host.Bind("Id(Gift(1))"));
        Assert.Null(InterpreterHelper.GetNodeEvaluator<bool>("Gift(1)", _host.Converters));
        Assert.Equal(2, _calls.Count);
    }

    /// <summary>
    /// The unknown operand raises an exception that leaves the whole bind, where an argument of the
    /// wrong type would just rule out its overload.
    /// </summary>
    [Fact]
    public void An_argument_that_fails_to_bind_ends_the_bind_even_when_a_later_overload_fits()
    {
        _host.Methods.Add<int, int>(v => v, "Both");
        _host.Methods.Add<string, int>(v => 0, "Both");
        Assert.StartsWith("Left is null", Assert.Throws<ExpressionException>(() => _host.Bind("Both(nope + 1)")).Message);
    }

    /// <summary>
    /// Both registrations have the same signature, and the second neither replaces the first nor
    /// fails. The result 1 also shows that binding did not run the callable beforehand.
    /// </summary>
    [Fact]
    public void A_name_registered_twice_with_one_callable_keeps_the_first()
    {
        var count = 0;
        Func<int> first = () => ++count;
        _host.Methods.Add(first, "Twice");
        _host.Methods.Add(() => 100, "Twice");
        Assert.Equal(1, _host.Eval<int>("Twice()"));
    }

    /// <summary>
    /// Distinct digits reveal swapped arguments: 1, 2, 3 must give 123 by place value, not 321.
    /// </summary>
    [Fact]
    public void Every_arity_binds_and_passes_its_arguments_in_order()
    {
        _host.Methods.Add<int, int, int, int>((a, b, c) => (a * 100) + (b * 10) + c, "Three");
        _host.Methods.Add<int, int, int, int, int, int, int, int, string>((a, b, c, d, e, f, g, h) => $"{a}{b}{c}{d}{e}{f}{g}{h}", "Eight");
        _host.Methods.Add<int, int, int>((a, b, c) => _calls.Add($"{a}{b}{c}"), "Act3");
        // The same four type arguments served a function above; here the lambda's four parameters
        // make the compiler choose the action overload.
        _host.Methods.Add<int, int, int, int>((a, b, c, d) => _calls.Add($"{a}{b}{c}{d}"), "Act4");
        _host.Methods.Add<int, int, int, int, int, int>((a, b, c, d, e, f) => _calls.Add($"{a}{b}{c}{d}{e}{f}"), "Act6");
        Assert.Equal(123, _host.Eval<int>("Three(1, 2, 3)"));
        Assert.Equal("12345678", _host.Eval<string>("Eight(1, 2, 3, 4, 5, 6, 7, 8)"));
        ((IActionNode)_host.Bind("Act3(1, 2, 3)")!).Invoke();
        ((IActionNode)_host.Bind("Act4(1, 2, 3, 4)")!).Invoke();
        ((IActionNode)_host.Bind("Act6(1, 2, 3, 4, 5, 6)")!).Invoke();
        Assert.Equal(["123", "1234", "123456"], _calls);
    }

    /// <summary>
    /// Variable, parameter and result types are matched exactly, also for a generic list: Here
    /// yields one Cell, Around makes a list of two, and Count_Cells accepts that list.
    /// </summary>
    [Fact]
    public void Host_value_types_pass_through_calls()
    {
        _host.Variables.Add("Here", () => new Cell(2, -1));
        _host.Methods.Add<Cell, List<Cell>>(c => [c, new Cell(c.Q + 1, c.R)], "Around");
        _host.Methods.Add<List<Cell>, int>(list => list.Count, "Count_Cells");
        Assert.Equal(2, _host.Eval<int>("Count_Cells(Around(Here))"));
        Assert.Equal(typeof(List<Cell>), ((IFuncNode)_host.Bind("Around(Here)")!).GetValueType());
    }

    /// <summary>
    /// Must remain a named method, since its name is the one used in the expression text.
    /// </summary>
    private static int Double_It(int value) => value * 2;
}
