/*
 * Posts forms to a running server and checks both the answer and what reached the store. Form
 * builds a valid submission that each test bends in one respect, and StoredAsync reads the result
 * straight from the server's store, not over HTTP. The checks for a single or no submission need a
 * store that is empty at the start, which is why InitializeAsync starts a server before each test
 * case.
 */
using System.Net;
using System.Text;
using Zelvo.Server.Storage;
using Zelvo.Server.Tests.Support;

namespace Zelvo.Server.Tests.Forms;

public sealed class FormEndpointTests : IAsyncLifetime
{
    private RunningServer _server = null!;

    public async Task InitializeAsync() => _server = await RunningServer.StartAsync(options =>
    {
        // The lookup ignores case, so "registro" gets this answer too; a form with no entry, such
        // as "Otro", is answered "ok".
        options.Forms.Answers["Registro"] = "ok/showThanks";
        options.Forms.Answers["Quiz"] = "wrong/retry/ignored";
    });

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The inputs follow the fixed fields, and that order matters: a test posts an input also
    /// called "date", which has to come second. The date is day first, so 07/03/2021 is 7 March.
    /// </summary>
    private static List<(string, string)> Form(string formName = "Registro", string zcloudId = "7", string upgradeable = "True", params (string, string)[] inputs) =>
    [
        ("app", "app"), ("action", "registerForm"), ("zcloudId", zcloudId), ("formName", formName), ("date", "07/03/2021"),
        ("unique", "correo"), ("upgradeable", upgradeable), ("language", "Spanish"), .. inputs,
    ];

    private async Task<List<FormSubmission>> StoredAsync()
    {
        var list = new List<FormSubmission>();
        await foreach (var stored in _server.Store.ReadFormSubmissionsAsync())
        {
            list.Add(stored.Submission);
        }

        return list;
    }

    [Theory]
    [InlineData("/forms")]
    [InlineData("/admin_db/app/php/analyticsController.php")]
    public async Task A_submission_is_stored_whole_with_inputs_in_posted_order(string path)
    {
        // The second "date" must be kept as an input while the first fills the submission's own
        // date.
        using var response = await _server.PostFormAsync(path, [.. Form(inputs: [("nombre", "Ana"), ("correoelectronico", "ana@example.com"), ("date", "an input named like a fixed field"), ("acepto", "True")])]);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var stored = Assert.Single(await StoredAsync());
        // The stored field list is put into the expected value because records compare a list
        // member by reference, not by content. The fields get their own comparison below, and the
        // expected time of receipt is the server's DefaultNow.
        Assert.Equal(new FormSubmission("app", 7, "Registro", new DateOnly(2021, 3, 7), "correo", true, "Spanish", stored.Fields, RunningServer.DefaultNow), stored);
        Assert.Equal(
            [new FormField("nombre", "Ana"), new FormField("correoelectronico", "ana@example.com"), new FormField("date", "an input named like a fixed field"), new FormField("acepto", "True")],
            stored.Fields);
    }

    [Theory]
    [InlineData("Registro", "ok/showThanks")]
    [InlineData("registro", "ok/showThanks")]
    [InlineData("Quiz", "wrong/retry/ignored")]
    [InlineData("Otro", "ok")]
    public async Task The_answer_is_the_configured_text_of_the_form(string formName, string answer)
    {
        using var response = await _server.PostFormAsync("/forms", [.. Form(formName)]);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(answer, await response.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("formName", "", "formName is empty")]
    [InlineData("zcloudId", "siete", "zcloudId is not a whole number")]
    [InlineData("upgradeable", "maybe", "upgradeable is not True or False")]
    [InlineData("date", "07-03-21", "date is not dd/MM/yyyy")]
    [InlineData("action", "registerOpened", "action is not registerForm")]
    public async Task Bad_fixed_fields_get_400_and_nothing_is_stored(string field, string value, string reason)
    {
        // Swaps the value of the one named field and leaves the rest valid, so the reason in the
        // answer can only concern that field.
        var form = Form(inputs: [("nombre", "Ana")]).Select(f => f.Item1 == field ? (f.Item1, value) : f).ToArray();

        using var response = await _server.PostFormAsync("/forms", form);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(reason, await response.Content.ReadAsStringAsync());
        // Refusal has to come before any write, as the valid "nombre" input must not be kept
        // either.
        Assert.Empty(await StoredAsync());
    }

    [Fact]
    public async Task Oversized_forms_are_refused_whole()
    {
        // These inputs are tiny, about 3,200 bytes together, so it is their number that is tested.
        // The next form has one overlong value, and the last a body too large as a whole, which is
        // answered 413 instead of 400.
        var manyInputs = Enumerable.Range(0, 300).Select(i => ($"campo{i}", "v")).ToArray();
        using var tooMany = await _server.PostFormAsync("/forms", [.. Form(inputs: manyInputs)]);
        using var tooLong = await _server.PostFormAsync("/forms", [.. Form(inputs: [("nota", new string('x', 5000))])]);
        using var tooBig = await _server.Client.PostAsync("/forms", new StringContent(new string('a', 70_000), Encoding.ASCII, "application/x-www-form-urlencoded"));

        Assert.Equal(HttpStatusCode.BadRequest, tooMany.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, tooLong.StatusCode);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, tooBig.StatusCode);
        // No shortened version of a form may be kept: inputs are not cut off to fit a limit.
        Assert.Empty(await StoredAsync());
    }

    [Fact]
    public async Task Injection_strings_are_stored_verbatim()
    {
        (string, string)[] hostile =
        [
            ("nombre", "Robert'); DROP TABLE form_submission;--"),
            ("nota", "<script>alert('x')</script>"),
            ("formula", "=cmd|' /C calc'!A0"),
            ("json", "\"],[\"injected\",\"x\"]"),
        ];

        // The form name is hostile as well, as it is stored apart from the inputs. The "json"
        // input would split into extra entries if fields were joined into JSON without escaping.
        using var response = await _server.PostFormAsync("/forms", [.. Form(formName: "x' OR '1'='1", inputs: hostile)]);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var stored = Assert.Single(await StoredAsync());
        Assert.Equal("x' OR '1'='1", stored.FormName);
        // Compares names, values and order, so escaping or trimming a value on its way to the
        // store would fail here.
        Assert.Equal(hostile.Select(h => new FormField(h.Item1, h.Item2)), stored.Fields);
    }
}
