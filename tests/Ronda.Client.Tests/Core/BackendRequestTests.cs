/*
 * Checks how a backend call is built, sent and judged, running the real client against a scripted
 * backend. Most tests go through Call, which starts the app, sends one request to Path and returns
 * the app with an Outcome; the rest build the request themselves where the form, the frame count
 * or the reply type matters. A call ends in either the success handler or the failure path, and
 * the tests tell them apart by Reply, Failed and the message dialog. Replies arrive only as frames
 * are pumped, so Settle must run between Send and the assertions.
 */
using Ronda.Client.Core;
using Ronda.Client.Tests.Support;
using Ronda.Client.Tests.Support.Robots;

namespace Ronda.Client.Tests.Core;

public class BackendRequestTests
{
    /// <summary>
    /// The initial values matter: a key that is missing or null in the JSON leaves its field
    /// untouched, so they show up in the assertions.
    /// </summary>
    public sealed class SampleData
    {
        public int Codigo;
        public string Nombre = "sin nombre";
        public bool Activo;
    }

    /// <summary>
    /// ERROR and MESSAGE come from the base envelope, and ERROR is what lets a well-formed reply
    /// still count as a failure.
    /// </summary>
    public sealed class SampleResponse : ResponseEnvelope
    {
        public SampleData[] Datos = [];
        public int Total = -1;
    }

    /// <summary>A reply record without the envelope (catalogues, the QR score).</summary>
    public sealed class PlainRecord
    {
        public int Puntos;
    }

    private const string Path = "/muestra";
    private const string Failure = "Ocurrio un error en la muestra";

    /// <summary>
    /// Reply stays null unless the success handler runs, and Failed stays false unless OnFailure
    /// runs, so a test can see which path was taken.
    /// </summary>
    private sealed class Outcome
    {
        public SampleResponse? Reply;
        public bool Failed;
    }

    /// <summary>
    /// Sends one sample call and pumps until it is finished. The shape function runs after the
    /// failure text and handler are set and before Send, so a test can add options to the call;
    /// without it the call goes out as built. The caller owns the returned app and must dispose of
    /// it.
    /// </summary>
    private static (TestApp T, Outcome O) Call(ScriptedReply reply, Func<BackendCall<SampleResponse>, BackendCall<SampleResponse>>? shape = null)
    {
        var t = TestApp.Start(b => b.On(Path, reply));
        // Lets the app's own startup requests finish first, so that what the test sees next comes
        // from the sample call.
        t.Settle();
        var outcome = new Outcome();
        var call = t.App.Backend.Post<SampleResponse>(Path, "getMuestra: ").Int("PERCODIGO", 0).Failure(Failure).OnFailure(() => outcome.Failed = true);
        (shape?.Invoke(call) ?? call).Send(r => outcome.Reply = r);
        t.Settle();
        return (t, outcome);
    }

    [Fact]
    public void Status_500_with_good_json_is_a_success_because_only_the_body_decides()
    {
        // The body says ERROR false, so the 500 is ignored, Total is read as 3 and no dialog
        // opens.
        var (t, o) = Call(ScriptedReply.Json("""{"ERROR":false,"Total":3}""", status: 500));
        using (t)
        {
            Assert.Equal(3, o.Reply!.Total);
            Assert.False(new MessageRobot(t).IsOpen);
        }
    }

    /// <summary>
    /// The rows cover three kinds of failure. A not-found text, an empty body, broken JSON or an
    /// array at the root is refused, even when a JSON envelope around the not-found text says ERROR
    /// false. ERROR true fails a readable reply. The last four hold values of the wrong type, which
    /// are not converted: "tres" and 3.5 do not fit the int Total, "7" in quotes does not fit
    /// Codigo, and "false" in quotes is not a boolean.
    /// </summary>
    [Theory]
    [InlineData(200, "<html><body>404 Page Not Found</body></html>")]
    [InlineData(200, "{\"ERROR\":false,\"MESSAGE\":\"404 Page Not Found\"}")]
    [InlineData(404, "The requested URL was not found on this server.")]
    [InlineData(200, "")]
    [InlineData(200, "not json at all")]
    [InlineData(200, "[1,2,3]")]
    [InlineData(200, "{\"ERROR\":true,\"MESSAGE\":\"no\"}")]
    [InlineData(200, "{\"ERROR\":false,\"Total\":\"tres\"}")]
    [InlineData(200, "{\"ERROR\":false,\"Total\":3.5}")]
    [InlineData(200, "{\"ERROR\":false,\"Datos\":[{\"Codigo\":\"7\"}]}")]
    [InlineData(200, "{\"ERROR\":\"false\"}")]
    public void A_reply_that_is_unusable_unreadable_or_an_error_runs_the_failure_path(int status, string body)
    {
        // HideLoadingOnFailure is the option behind the later check that the loading screen is
        // off.
        var (t, o) = Call(new ScriptedReply(status, body), c => c.HideLoadingOnFailure());
        using (t)
        {
            Assert.Null(o.Reply);
            Assert.True(o.Failed);
            var dialog = new MessageRobot(t);
            Assert.True(dialog.IsOpen);
            Assert.Equal(Failure, dialog.Text);
            Assert.False(t.Menu.ScreenLoading.ActiveSelf);
            // A bad reply is an expected outcome, so nothing is added to Errors, unlike an
            // exception thrown by a handler.
            Assert.Empty(t.App.Errors);
        }
    }

    [Fact]
    public void A_transport_failure_is_a_failed_call_and_is_logged()
    {
        // The cause goes to the log, while the user sees only the call's own failure text.
        var (t, o) = Call(ScriptedReply.TransportFailure("Connection refused"));
        using (t)
        {
            Assert.True(o.Failed);
            Assert.Equal(Failure, new MessageRobot(t).Text);
            Assert.Contains(t.Log.Lines, l => l.Contains("Connection refused"));
        }
    }

    [Fact]
    public void Keys_in_any_order_extra_keys_missing_keys_and_nulls_are_read_by_exact_name()
    {
        const string body = """
            {"Total":2,"Extra":{"deep":[1,2]},"Datos":[{"Nombre":"Ana","Codigo":7,"Activo":true},{"codigo":9,"Nombre":null}],"MESSAGE":null,"ERROR":false}
            """;
        var (t, o) = Call(ScriptedReply.Json(body));
        using (t)
        {
            var r = o.Reply!;
            Assert.Equal(2, r.Total);
            // The null MESSAGE is read as empty text, so code that shows it need not test for
            // null.
            Assert.Equal("", r.MESSAGE);
            Assert.Equal(2, r.Datos.Length);
            Assert.Equal((7, "Ana", true), (r.Datos[0].Codigo, r.Datos[0].Nombre, r.Datos[0].Activo));
            // "codigo" is not "Codigo", and null keeps the default.
            Assert.Equal((0, "sin nombre", false), (r.Datos[1].Codigo, r.Datos[1].Nombre, r.Datos[1].Activo));
        }
    }

    [Fact]
    public void The_form_keeps_its_order_sends_zero_and_empty_text_and_carries_the_header()
    {
        // The AppID setting is overridden here, so the header check further down shows that the
        // value comes from the settings.
        using var t = TestApp.Start(b => b.OnJson(Path, "{}"), s => s.With("AppController.AppID", "app-7"));
        t.Settle();
        t.App.Backend.Post<SampleResponse>(Path, "getMuestra: ")
            .Int("PERCODIGO", 0).Text("FLTBUSCAR", "").Int("PAGINA", 9999999).Text("NOMBRE", "José & Cía = 1").Int("NEG", -5)
            .Send();
        t.Settle();
        // Startup sends requests of its own, so the request is looked up by its path.
        var request = t.Backend.Last(Path);
        Assert.Equal("POST", request.Method);
        // The sequences are compared in order, so a reordered or dropped field fails. The
        // ampersand and equals sign in NOMBRE must stay inside one value and not split it into
        // further fields.
        Assert.Equal(
            [new("PERCODIGO", "0"), new("FLTBUSCAR", ""), new("PAGINA", "9999999"), new("NOMBRE", "José & Cía = 1"), new KeyValuePair<string, string>("NEG", "-5")],
            request.Form);
        // The whole header list is compared: with no session token set, APPID is the only one
        // sent.
        Assert.Equal([new KeyValuePair<string, string>("APPID", "app-7")], request.Headers);
        Assert.Equal("http://127.0.0.1:5080/muestra", request.Url);
    }

    [Fact]
    public void The_url_and_the_whole_reply_body_are_logged_with_the_call_name()
    {
        var (t, _) = Call(ScriptedReply.Json("""{"ERROR":false,"Total":1}"""));
        using (t)
        {
            var lines = t.Log.Lines.ToList();
            int url = lines.IndexOf("URL:http://127.0.0.1:5080/muestra");
            int reply = lines.IndexOf("""getMuestra: {"ERROR":false,"Total":1}""");
            // IndexOf gives -1 for a missing line. Testing url against zero is needed because a
            // found reply would otherwise count as later than a missing URL line.
            Assert.True(url >= 0 && reply > url);
        }
    }

    [Fact]
    public void Error_not_consulted_counts_any_usable_reply_as_success()
    {
        // The same envelope would normally fail the call; with this option ERROR is still filled
        // in, but the success handler gets the reply and must look at it itself.
        var (t, o) = Call(ScriptedReply.ErrorEnvelope("ya existe"), c => c.ErrorNotConsulted());
        using (t)
        {
            Assert.True(o.Reply!.ERROR);
            Assert.False(o.Failed);
            Assert.False(new MessageRobot(t).IsOpen);
        }
    }

    /// <summary>
    /// A null in the last column means that no dialog opens, which happens only for WhenError with
    /// ERROR false. In the rows with ERROR true the backend's text appears in place of the call's
    /// failure text.
    /// </summary>
    [Theory]
    [InlineData(BackendMessage.Always, false, "Reunión aceptada")]
    [InlineData(BackendMessage.Always, true, "Reunión aceptada")]
    [InlineData(BackendMessage.WhenError, true, "Reunión aceptada")]
    [InlineData(BackendMessage.WhenError, false, null)]
    public void The_backend_message_is_shown_in_the_calls_that_ask_for_it(BackendMessage when, bool error, string? shown)
    {
        // With two dollar signs a single brace is literal JSON and a double one is an
        // interpolation.
        var body = $$"""{"ERROR":{{(error ? "true" : "false")}},"MESSAGE":"Reunión aceptada"}""";
        var (t, o) = Call(ScriptedReply.Json(body), c => c.ShowBackendMessage(when));
        using (t)
        {
            var dialog = new MessageRobot(t);
            Assert.Equal(shown != null, dialog.IsOpen);
            if (shown != null) Assert.Equal(shown, dialog.Text);
            // Showing the backend's message does not change the verdict: ERROR true still runs the
            // failure handler.
            Assert.Equal(error, o.Failed);
        }
    }

    [Fact]
    public void A_record_without_envelope_only_needs_a_usable_readable_reply()
    {
        // PlainRecord has no ERROR field, so the true in this body is just an extra key and the
        // record is delivered.
        using var t = TestApp.Start(b => b.OnJson("/puntaje", """{"ERROR":true,"Puntos":12}"""));
        t.Settle();
        PlainRecord? got = null;
        t.App.Backend.Post<PlainRecord>("/puntaje", "getPuntaje: ").Failure(Failure).Send(r => got = r);
        t.Settle();
        Assert.Equal(12, got!.Puntos);
    }

    [Fact]
    public void A_get_sends_no_form_but_the_header()
    {
        using var t = TestApp.Start(b => b.OnJson("/mapa", """{"Puntos":1}"""));
        t.Settle();
        PlainRecord? got = null;
        t.App.Backend.Get<PlainRecord>("/mapa", "getMapa: ").Send(r => got = r);
        t.Settle();
        var request = t.Backend.Last("/mapa");
        Assert.Equal(("GET", 0), (request.Method, request.Form.Count));
        Assert.Equal("ronda-demo", request.Header("APPID"));
        Assert.Equal(1, got!.Puntos);
    }

    [Fact]
    public void The_local_file_fallback_replaces_the_failure_path_of_an_unusable_reply_only()
    {
        // One counter serves both halves: it must reach 1 for the empty reply and still be 1 after
        // the error envelope.
        var fallbacks = 0;
        var (t, o) = Call(ScriptedReply.Empty(), c => c.OnUnusable(() => fallbacks++));
        using (t)
        {
            Assert.Equal(1, fallbacks);
            Assert.False(o.Failed);
            Assert.False(new MessageRobot(t).IsOpen);
        }
        // An envelope with ERROR true is usable, so the fallback is passed over and the normal
        // failure path runs.
        var (t2, o2) = Call(ScriptedReply.ErrorEnvelope(), c => c.OnUnusable(() => fallbacks++));
        using (t2)
        {
            Assert.Equal(1, fallbacks);
            Assert.True(o2.Failed);
        }
    }

    [Fact]
    public void An_unread_reply_needs_only_the_usable_test()
    {
        // The body is deliberately not JSON. UnreadReply takes it as raw text, so parsing it would
        // fail the call.
        using var t = TestApp.Start(b => b.On(Path, ScriptedReply.Json("OK, guardado")));
        t.Settle();
        string? body = null;
        t.App.Backend.Post<UnreadReply>(Path, "setMuestra: ").Send(r => body = r.Body);
        t.Settle();
        Assert.Equal("OK, guardado", body);
    }

    [Fact]
    public void The_reply_is_handled_in_a_later_frame_and_a_delayed_one_after_its_frames()
    {
        // The body has no ERROR key and still counts as a success.
        using var t = TestApp.Start(b => b.On(Path, ScriptedReply.Json("""{"Total":5}""").AfterFrames(10)));
        t.Settle();
        SampleResponse? got = null;
        t.App.Backend.Post<SampleResponse>(Path, "getMuestra: ").Send(r => got = r);
        // Send returns before any reply is handled, even though the backend is scripted, and
        // InFlight counts the call until its handler has run.
        Assert.Null(got);
        Assert.Equal(1, t.App.Backend.InFlight);
        t.Pump(9);
        Assert.Null(got);
        // Nine frames were too few for a delay of 10. Three more make 12, which leaves a little
        // room for the frame in which the handler runs.
        t.Pump(3);
        Assert.Equal(5, got!.Total);
        Assert.Equal(0, t.App.Backend.InFlight);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_app_goes_on()
    {
        using var t = TestApp.Start(b => b.OnJson(Path, "{}"));
        t.Settle();
        t.App.Backend.Post<SampleResponse>(Path, "getMuestra: ").Send(_ => throw new InvalidOperationException("fallo"));
        t.Settle();
        // The exception is collected once in Errors and does not escape from the frame loop; the
        // frames pumped afterwards would throw if the app had stopped working.
        Assert.IsType<InvalidOperationException>(Assert.Single(t.App.Errors));
        t.Pump(3);
    }

    [Fact]
    public void A_reply_over_the_size_limit_is_refused_without_being_logged_whole()
    {
        // 40,000 records make a body of over a million characters against a limit of 65,536 bytes,
        // so it is the size that is refused, not the JSON, which is valid.
        var big = "{\"Datos\":[" + string.Join(",", Enumerable.Repeat("{\"Nombre\":\"xxxxxxxxxxxxxxxxxxxx\"}", 40_000)) + "]}";
        using var t = TestApp.Start(b => b.OnJson(Path, big), s => s.With("Client.MaxReplyBytes", 64 * 1024));
        t.Settle();
        var failed = false;
        t.App.Backend.Post<SampleResponse>(Path, "getMuestra: ").Failure(Failure).OnFailure(() => failed = true).Send();
        t.Settle();
        Assert.True(failed);
        // Checks every log line, so neither the reply line nor the refusal may carry the large
        // body.
        Assert.All(t.Log.Lines, l => Assert.True(l.Length < 1000));
    }

    [Fact]
    public void Deeply_nested_json_is_refused_before_it_is_parsed()
    {
        // The nesting sits under a key that SampleResponse does not have, so skipping unknown keys
        // is not enough: the depth has to be checked for the whole body.
        var deep = "{\"Extra\":" + new string('[', 10_000) + new string(']', 10_000) + "}";
        var (t, o) = Call(ScriptedReply.Json(deep));
        using (t)
        {
            Assert.True(o.Failed);
            Assert.Contains(t.Log.Lines, l => l.Contains("deeper than 32"));
        }
    }

    [Fact]
    public void The_session_token_goes_in_its_header_once_set()
    {
        using var t = TestApp.Start(b => b.OnJson(Path, "{}"));
        t.Settle();
        // The token is set after startup and is picked up by the next call, with no option needed
        // on the call itself.
        t.App.Backend.SessionToken = "tok-123";
        t.App.Backend.Post<SampleResponse>(Path, "getMuestra: ").Send();
        t.Settle();
        Assert.Equal("tok-123", t.Backend.Last(Path).Header("X-Ronda-Session"));
    }

    [Fact]
    public void The_password_is_masked_in_logged_replies()
    {
        // The password occurs twice: as the value of PerPasAcc, which is masked by its key, and
        // inside the free text of Nota, where only the registered secret can find it.
        using var t = TestApp.Start(b => b.OnJson(Path, """{"ERROR":false,"Datos":[],"PerPasAcc":"s3creta!","Nota":"clave s3creta! repetida"}"""));
        t.Settle();
        // Must come before the call, because the reply is logged while Settle runs.
        t.App.Log.SetMaskedSecret("s3creta!");
        t.App.Backend.Post<SampleResponse>(Path, "getMuestra: ").Send();
        t.Settle();
        var line = Assert.Single(t.Log.Lines, l => l.StartsWith("getMuestra: "));
        Assert.DoesNotContain("s3creta!", line);
        Assert.Contains("\"PerPasAcc\":\"****\"", line);
    }
}
