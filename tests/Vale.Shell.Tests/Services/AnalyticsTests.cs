/*
 * Checks analytics from event text to delivery: the parsing of property strings, the TAClient and
 * TDClient front ends, and the AnalyticsClient that queues events in a JSON-lines file and posts
 * them to a collector. Each test runs over a fresh ServicesFixture, so its queue file and captured
 * log start empty. Clients work in the background, so a test either polls with WaitFor or disposes
 * the client before it reads the file. Tests that give no url look for events left in the queue;
 * tests with a running Collector watch them leave it.
 */
using System.Text.Json.Nodes;
using Vale.DevServer.Services;
using Vale.Engine;
using Vale.Shell.Boot;
using Vale.Shell.Services;
using Vale.Shell.Services.Analytics;

namespace Vale.Shell.Tests.Services;

public sealed class AnalyticsTests : IDisposable
{
    readonly ServicesFixture _f = new();
    readonly List<AnalyticsClient> _clients = new();

    /// <summary>
    /// The intervals are static and so shared by every client in the process. They are shortened
    /// before a test makes its client, so that flushes and retries fit well inside the ten seconds
    /// WaitFor allows, and Dispose puts longer values back.
    /// </summary>
    public AnalyticsTests()
    {
        AnalyticsClient.FlushInterval = TimeSpan.FromMilliseconds(10);
        AnalyticsClient.FirstRetry = TimeSpan.FromMilliseconds(50);
        AnalyticsClient.MaxRetry = TimeSpan.FromMilliseconds(200);
    }

    public void Dispose()
    {
        // Clients go first because the fixture deletes the directory that holds their queue file.
        // Several tests have already disposed their client by now, so a second Dispose on the same
        // client has to be harmless.
        foreach (var c in _clients) c.Dispose();
        AnalyticsClient.FlushInterval = TimeSpan.FromMilliseconds(100);
        AnalyticsClient.FirstRetry = TimeSpan.FromSeconds(1);
        AnalyticsClient.MaxRetry = TimeSpan.FromSeconds(60);
        _f.Dispose();
    }

    string Queue => _f.DataPath + "queue.jsonl";

    /// <summary>
    /// With the default empty url nothing is delivered, so the events can be read back from the
    /// queue file. Clients made by one test share that file, which is how a restart is simulated:
    /// dispose one, then make another.
    /// </summary>
    AnalyticsClient Client(string url = "", int capacity = AnalyticsClient.DefaultCapacity)
    {
        var c = new AnalyticsClient("TA", "app", url, Queue, "dev", capacity);
        _clients.Add(c);
        return c;
    }

    static AnalyticsEvent Event(string name) => new() { Type = "track", Name = name, TimeUtc = DateTime.UtcNow };

    /// <summary>
    /// Polls every 5 ms and throws after ten seconds, naming what was awaited. The condition is
    /// tested before the clock, so one that already holds returns without sleeping.
    /// </summary>
    static void WaitFor(Func<bool> done, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("waited for " + what);
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Parses every line, so a torn or merged line in the file throws here instead of passing
    /// unnoticed.
    /// </summary>
    static string[] Names(string file) =>
        File.ReadAllLines(file).Select(l => JsonNode.Parse(l)!["event"]!.GetValue<string>()).ToArray();

    /// <summary>
    /// Pairs are split at "|" and name from value at ";". A value ending in "string" loses that
    /// suffix and stays text, so "7string" gives "7" and not 7, and "3.5" is text because only
    /// integers become numbers. In "single|;|n;1;ignored|" the piece without ";" is skipped, ";"
    /// gives an empty name with an empty value, and the third field of "n;1;ignored" is dropped.
    /// </summary>
    public static TheoryData<string, string> NorCases => new()
    {
        { "lv;5|vip;true|tags;a,b|name;bobstring", """{"lv":5,"vip":true,"tags":["a","b"],"name":"bob"}""" },
        { "x;hello|y;world", """{"x":"hello","y":"world"}""" },
        { "a;TRUE|b;False|c;-7|d;7string|e;3.5", """{"a":true,"b":false,"c":-7,"d":"7","e":"3.5"}""" },
        { "single|;|n;1;ignored|", """{"":"","n":1}""" },
        { "", "{}" },
    };

    [Theory, MemberData(nameof(NorCases))]
    public void NorEventPropertiesAreTypedInOrder(string text, string json) =>
        Assert.Equal(json, ToJson(PropertyText.ParseNor(text)));

    /// <summary>
    /// Here "," parts name from value. A piece without a comma is skipped, so the whole second text
    /// gives no properties, and "a,1,2" keeps 1 and drops the 2.
    /// </summary>
    public static TheoryData<string, string> CustomCases => new()
    {
        { "count,3|mode,hard", """{"count":3,"mode":"hard"}""" },
        { "无玩家信息", "{}" },
        { "a,1,2|b,x y", """{"a":1,"b":"x y"}""" },
    };

    [Theory, MemberData(nameof(CustomCases))]
    public void CustomEventParametersAreIntegersOrText(string text, string json) =>
        Assert.Equal(json, ToJson(PropertyText.ParseCustom(text)));

    /// <summary>
    /// A duplicate must throw before anything is recorded, which is why both Sent lists are checked
    /// after the two failures.
    /// </summary>
    [Fact]
    public void ARepeatedNameFailsTheCallAndSendsNothing()
    {
        TDClient.Init("T", "c");
        TAClient.GetInstance.Init("t", "");
        Assert.Contains("\"lv\" appears twice", Assert.Throws<ArgumentException>(() => TAClient.GetInstance.CustomNorEvent("e", "lv;1|lv;2")).Message);
        Assert.Throws<ArgumentException>(() => TDClient.CustomEvent("e", "a,1|a,2"));
        Assert.Empty(TAClient.GetInstance.Sent);
        Assert.Empty(TDClient.Sent);
    }

    /// <summary>
    /// Fields are counted first-hand by the cases: five fields instead of six, then a bad third
    /// field (the amount), then a bad fifth one (the virtual-currency amount). The message quotes
    /// the offending text.
    /// </summary>
    [Theory]
    [InlineData("o1|p1|6.5|CNY|60", "six fields")]
    [InlineData("o1|p1|six|CNY|60|alipay", "amount \"six\" is not a number")]
    [InlineData("o1|p1|6|CNY|lots|alipay", "virtual-currency amount \"lots\"")]
    public void ChargeRequestRefusesShortOrNonNumericText(string param, string message)
    {
        TDClient.Init("T", "c");
        Assert.Contains(message, Assert.Throws<ArgumentException>(() => TDClient.ChargeRequest(param)).Message);
    }

    /// <summary>
    /// SetLevel without an account must neither throw nor create one. After SetAccount the same
    /// setters change the account object.
    /// </summary>
    [Fact]
    public void AccountSettersBeforeSetAccountDoNothing()
    {
        TDClient.Init("T", "c");
        TDClient.SetLevel(3);
        Assert.Null(TDClient.account);
        TDClient.SetAccount("p1");
        TDClient.SetLevel(4);
        TDClient.SetName("Ann");
        Assert.Equal(("p1", 4, "Ann"), (TDClient.account!.Id, TDClient.account.Level, TDClient.account.Name));
    }

    /// <summary>
    /// An event takes its account and super properties at the time of the call. "fight" therefore
    /// keeps account u1 although RemoveUID follows it, while the later questionnaire event has
    /// none. Its own zone "west" wins over the super property "east".
    /// </summary>
    [Fact]
    public void EventsCarryAccountSuperPropertiesAndDeviceToTheQueueFile()
    {
        var ta = TAClient.GetInstance;
        ta.Init("appid", "");
        ta.SetUID("u1");
        ta.SetSuperProperties("zone", "east");
        ta.CustomNorEvent("fight", "lv;5|zone;west");
        ta.UnsetSuperProperty("zone");
        ta.RemoveUID("u1");
        ta.CustomQuestionnaireEvent(3, "yes");
        ta.UserAdd("gold", "10.5", true);
        TAClient.Reset(); // stops the worker: everything is on disk
        var lines = File.ReadAllLines(_f.DataPath + TAClient.QueueFile).Select(l => JsonNode.Parse(l)!).ToArray();
        Assert.Equal(new[] { "ta_app_start", "fight", "Questionnaire", "gold" }, lines.Select(l => l["event"]!.GetValue<string>()));
        var fight = lines[1];
        Assert.Equal("u1", fight["account"]!.GetValue<string>());
        Assert.Equal(InstallIdentity.DeviceId, fight["device"]!.GetValue<string>());
        Assert.Equal("""{"lv":5,"zone":"west"}""", fight["properties"]!.ToJsonString());
        Assert.Null(lines[2]["account"]);
        Assert.Equal("""{"Questionnaire_id":3,"Questionnaire_answer":"yes"}""", lines[2]["properties"]!.ToJsonString());
        Assert.Equal("user_add", lines[3]["type"]!.GetValue<string>());
        // The amount was passed as the text "10.5" and has to reach the file as a JSON number.
        Assert.Equal(10.5, lines[3]["properties"]!["gold"]!.GetValue<double>());
        Assert.NotNull(lines[3]["change_time"]);
    }

    [Fact]
    public void ATornLastLineIsIgnoredAndTheRestIsKept()
    {
        var c = Client();
        c.Track(Event("one"));
        c.Track(Event("two"));
        c.Dispose();
        // The fragment has no line end, as after a crash in mid-write. The next client must not
        // append "four" to it, or the two would form one unreadable line.
        File.AppendAllText(Queue, "{\"id\":\"x\",\"event\":\"thr");
        var again = Client();
        again.Track(Event("four"));
        again.Dispose();
        Assert.Equal(new[] { "one", "two", "four" }, Names(Queue));
        Assert.Equal(1, _f.Count("1 unreadable line(s)", LogLevel.Warning));
    }

    /// <summary>
    /// Uses the name as the id too, so each hand-written event is distinct, and ends with the
    /// newline that makes the line complete.
    /// </summary>
    static string Line(string name) => $"{{\"id\":\"{name}\",\"event\":\"{name}\"}}\n";

    [Fact]
    public void AHugeQueueFileIsReadFromItsEndKeepingTheNewestValidLinesUpToTheCap()
    {
        using (var w = new StreamWriter(Queue))
        {
            // Garbage follows every 7,000th event, the last after e56000. That lies before the
            // newest 1,000 events, so a reader that starts at the end and stops at its cap never
            // meets it. The over-long line after e59990 does lie in that range.
            for (int i = 0; i < 60_000; i++)
            {
                w.Write(Line("e" + i));
                if (i % 7_000 == 0) w.Write("garbage that is not an event\n");
                if (i == 59_990) w.Write("{\"id\":\"big\",\"event\":\"" + new string('x', AnalyticsClient.MaxLineBytes) + "\"}\n");
            }
            w.Write("{\"id\":\"torn"); // a crash mid-write
        }
        // Opening and closing the client is enough to trim the file; no event is tracked.
        var c = Client(capacity: 1000);
        c.Dispose();

        // the newest 1,000 valid events, in order; the over-long line among them is not one of them
        Assert.Equal(Enumerable.Range(59_000, 1000).Select(i => "e" + i), Names(Queue));
        Assert.Equal(1, _f.Count("over 65536 bytes", LogLevel.Warning));
        Assert.Equal(1, _f.Count("holds more than 1000 events", LogLevel.Warning));
        // The single unreadable line is the torn last one. A higher count would mean that the
        // reader went on past its cap into the older garbage.
        Assert.Equal(1, _f.Count("1 unreadable line(s)", LogLevel.Warning));
    }

    /// <summary>
    /// One over-long event waits in the file and another is tracked live, each with a good event
    /// behind it. Delivered reaches 2 because dropped events do not count, and both drops together
    /// leave one warning.
    /// </summary>
    [Fact]
    public async Task AnOverLongEventIsDroppedOnceSaidAndHoldsUpNothingBehindIt()
    {
        File.WriteAllText(Queue, "{\"id\":\"big\",\"event\":\"" + new string('x', 200_000) + "\"}\n" + Line("queued"));
        await using var collector = await Collector.StartAsync(_f.Root + "/collected.jsonl");
        var c = Client(collector.Url);
        c.Track(new AnalyticsEvent { Type = "track", Name = "huge", TimeUtc = DateTime.UtcNow, Properties = new Dictionary<string, object?> { ["p"] = new string('y', 100_000) } });
        c.Track(Event("after"));
        WaitFor(() => c.Delivered == 2, "delivery");
        Assert.Equal(new[] { "queued", "after" }, collector.Events().Select(e => e["event"]!.GetValue<string>()));
        Assert.Equal(1, _f.Count("over 65536", LogLevel.Warning));
    }

    [Fact]
    public void ABatchStopsAtItsByteBoundAndAlwaysTakesOneLine()
    {
        // An 18th line would make 1,080,000 bytes, more than the 1,048,576 of 1 MiB.
        var big = new List<byte[]>(Enumerable.Range(0, 40).Select(_ => new byte[60_000]));
        Assert.Equal(17, AnalyticsClient.NextBatch(big).Length); // 17 x 60,000 bytes fit in 1 MiB
        // 900 lines of 100 bytes are only 90,000 bytes, so here the line count ends the batch and
        // not the size.
        var small = new List<byte[]>(Enumerable.Range(0, 900).Select(_ => new byte[100]));
        Assert.Equal(AnalyticsClient.BatchSize, AnalyticsClient.NextBatch(small).Length);
        // A line larger than the whole bound still goes out alone; an empty batch would leave it
        // at the head of the queue for good.
        Assert.Single(AnalyticsClient.NextBatch([new byte[AnalyticsClient.MaxBatchBytes + 1]]));
        Assert.Empty(AnalyticsClient.NextBatch([]));
    }

    [Fact]
    public void AFullQueueDropsTheOldestAndSaysHowMany()
    {
        var c = Client(capacity: 3);
        for (int i = 0; i < 5; i++) c.Track(Event("e" + i));
        c.Dispose();
        Assert.Equal(new[] { "e2", "e3", "e4" }, Names(Queue));
        Assert.Equal(2, c.Dropped);
        // Only a lower bound is checked, since the two drops may be reported together or one by
        // one, depending on when the worker runs.
        Assert.True(_f.Count("dropped the", LogLevel.Warning) >= 1);
    }

    [Fact]
    public void AQueueFileThatCannotBeWrittenKeepsEventsInMemoryAndCatchesUpWhole()
    {
        string dir = _f.DataPath + "blocked";
        // A plain file with the folder's name makes every read and write below it fail, until the
        // test replaces it with a real directory.
        File.WriteAllText(dir, "a file where the queue's folder should be");
        var c = new AnalyticsClient("TA", "app", "", dir + "/queue.jsonl", "dev");
        _clients.Add(c);
        c.Track(Event("one"));
        // Any of the three warnings will do, because the failure may show first on reading,
        // appending or rewriting.
        WaitFor(() => _f.Count("unreadable", LogLevel.Warning) + _f.Count("not written", LogLevel.Warning) + _f.Count("not rewritten", LogLevel.Warning) > 0, "the refusal");
        File.Delete(dir);
        Directory.CreateDirectory(dir);
        c.Track(Event("two"));
        c.Dispose();
        // "one" was tracked while the path was blocked, so finding it here shows that it was held
        // in memory and written later, ahead of "two".
        Assert.Equal(new[] { "one", "two" }, Names(dir + "/queue.jsonl"));
        Assert.Equal(0, _f.Count("worker stopped"));
    }

    [Fact]
    public async Task EventsReachTheCollectorInOrderAndLeaveTheQueue()
    {
        await using var collector = await Collector.StartAsync(_f.Root + "/collected.jsonl");
        var c = Client(collector.Url);
        for (int i = 0; i < 450; i++) c.Track(Event("e" + i));
        WaitFor(() => c.Delivered == 450, "delivery");
        Assert.Equal(Enumerable.Range(0, 450).Select(i => "e" + i), collector.Events().Select(e => e["event"]!.GetValue<string>()));
        Assert.All(collector.Events(), e => Assert.Equal("TA", e["service"]!.GetValue<string>()));
        c.Dispose();
        // Delivered events are removed from the file, but the file itself stays, with no content.
        Assert.Equal("", File.ReadAllText(Queue));
    }

    [Fact]
    public async Task WhileTheCollectorIsDownEventsWaitThenArriveOnce()
    {
        // The port is chosen first because the client's url is fixed when it is made, and the
        // collector must later come up at that same address.
        var port = FreePort();
        var c = Client($"http://127.0.0.1:{port}/");
        c.Track(Event("a"));
        c.Track(Event("b"));
        WaitFor(() => _f.Count("failed", LogLevel.Warning) > 0, "a failed post");
        Assert.Equal(2, c.Queued);
        await using var collector = await Collector.StartAsync(_f.Root + "/collected.jsonl", port);
        c.Track(Event("c"));
        WaitFor(() => c.Delivered == 3, "delivery after the collector came up");
        Assert.Equal(new[] { "a", "b", "c" }, collector.Events().Select(e => e["event"]!.GetValue<string>()));
        // Retries repeat while the port is closed, yet the outage is reported once when it starts
        // and once when it ends.
        Assert.Equal(1, _f.Count("failed", LogLevel.Warning));
        Assert.Equal(1, _f.Count("reachable again"));
    }

    [Fact]
    public async Task TheCollectorKeepsOneCopyOfAnEventSentTwice()
    {
        await using var collector = await Collector.StartAsync(_f.Root + "/collected.jsonl");
        using var http = new HttpClient();
        // Three events with the ids 1, 1 and 2 count as two stored, so a client may resend a batch
        // whose answer it lost.
        var body = new StringContent("""{"service":"TA","appid":"a","events":[{"id":"1","event":"x"},{"id":"1","event":"x"},{"id":"2","event":"y"}]}""");
        var res = await http.PostAsync(collector.Url, body);
        Assert.Equal("""{"ok":true,"stored":2}""", await res.Content.ReadAsStringAsync());
        Assert.Equal(System.Net.HttpStatusCode.BadRequest, (await http.PostAsync(collector.Url, new StringContent("{"))).StatusCode);
    }

    /// <summary>A loopback port nobody listens on (for now).</summary>
    internal static int FreePort()
    {
        // Port 0 lets the system pick a free port, which is known only after Start.
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Accepts just the four value types the parsers may produce; anything else, null included,
    /// throws and fails the test. Properties keep their order, so comparing the text checks the
    /// order too.
    /// </summary>
    static string ToJson(Dictionary<string, object?> d)
    {
        var o = new JsonObject();
        foreach (var (k, v) in d)
            o[k] = v switch
            {
                int i => i,
                bool b => b,
                string s => s,
                string[] list => new JsonArray(list.Select(x => (JsonNode)x!).ToArray()),
                _ => throw new InvalidOperationException(v?.GetType().Name),
            };
        return o.ToJsonString();
    }
}
