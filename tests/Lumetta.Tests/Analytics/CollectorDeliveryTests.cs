/*
 * Runs MeasurementProtocolDelivery against a local collector that is absent, comes up late on a
 * chosen port or gives faulty answers. The tests queue records, wait on a polled condition and
 * compare the ids that Enqueue returned with the event_id values in the collector's store. The
 * queue file in _dir is what runs share: disposing a delivery, or killing the whole program, and
 * opening another over the same directory plays a restart. Log lines are caught in a sink and
 * counted, because several rules are about saying something once rather than at each attempt.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Lumetta.DemoCatalog.Services;
using Lumetta.Engine.Diagnostics;
using Lumetta.Services.AnalyticsDelivery;
using Lumetta.Tests.Support;
using static Lumetta.Tests.Support.DemoServicesTestServer;

namespace Lumetta.Tests.Analytics;

/// <summary>Records reach the collector once each: while it is down, across restarts, after a kill, whatever it answers.</summary>
[Collection("Engine")]
public sealed class CollectorDeliveryTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the fresh GUID keeps queue files and client
    /// ids of one test away from the next, while deliveries made within one test share the
    /// directory.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lumetta-delivery-tests", Guid.NewGuid().ToString("N"));
    private readonly CapturingLogSink _log = new();

    public CollectorDeliveryTests()
    {
        Directory.CreateDirectory(_dir);
        // The log is static, so this sink must come off again in Dispose; left in place it would
        // stay registered while later tests run.
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        // A temporary directory that cannot be deleted is left behind rather than failing a test
        // that has passed.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// The default pauses of 0.05 to 0.2 s let several retries fit into a second. Tests about
    /// dropped records pass their own small limit; the others queue far fewer than 20,000 records.
    /// </summary>
    private MeasurementProtocolDelivery Delivery(string url, int limit = 20_000, double retryMin = 0.05, double retryMax = 0.2) =>
        new(new Uri(url), new AnalyticsDeliverySettings
        {
            MeasurementId = "G-TEST",
            ApiSecret = "secret",
            QueueLimit = limit,
            RetryMinSeconds = retryMin,
            RetryMaxSeconds = retryMax,
            RequestTimeoutSeconds = 5,
        }, _dir);

    /// <summary>
    /// Hands out the port as well as the address, so that a test can first let deliveries fail and
    /// later start the collector on that same port, where the delivery is already looking.
    /// </summary>
    private static string ClosedUrl(out int port)
    {
        port = AppHarness.ClosedPort();
        return $"http://127.0.0.1:{port}/mp/collect";
    }

    /// <summary>
    /// Returns false on timeout instead of throwing, so the caller's Assert reports the failure.
    /// The condition is tested before the clock, so one that turns true during the last 20 ms sleep
    /// still counts.
    /// </summary>
    private static bool WaitUntil(Func<bool> condition, double seconds = 15)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            Thread.Sleep(20);
        }
        return true;
    }

    /// <summary>
    /// Keeps the order of the store's snapshot, so comparing it with the ids from Enqueue checks
    /// the order of arrival as well as the presence of each record.
    /// </summary>
    private static List<string> ReceivedIds(CollectorStore store) =>
        store.Snapshot()["events"]!.AsArray().Select(e => (string)e!["params"]!["event_id"]!).ToList();

    /// <summary>
    /// ToArray runs the lazy query at once and only once; without it nothing would be queued until
    /// the ids were read, and reading them twice would queue the records twice. The null parameter
    /// is there to show that it is left out of the event.
    /// </summary>
    private static string[] Enqueue(MeasurementProtocolDelivery delivery, int count, string name = "WatchedVideo") =>
        Enumerable.Range(0, count).Select(i => delivery.Enqueue(name, [new("VideoID", "v" + i), new("Empty", null)])).ToArray();

    [Fact]
    public void Records_made_while_the_collector_is_down_arrive_once_when_it_comes_up_at_most_25_a_request()
    {
        var url = ClosedUrl(out var port);
        using var delivery = Delivery(url);
        var ids = Enqueue(delivery, 60);
        Thread.Sleep(1000);
        Assert.Equal(60, delivery.PendingCount);
        // Growing pauses (0.05 s doubling to 0.2 s): a handful of attempts in a second, not a tight loop.
        Assert.InRange(delivery.RequestCount, 2, 12);
        // Several attempts fail within that second, yet the outage is logged once.
        Assert.Equal(1, _log.Count("can't take records now (cannot connect); 60 records wait on disk"));

        using var collector = DemoServicesTestServer.Start(port, apiSecret: "secret");
        Assert.True(WaitUntil(() => collector.Store.Received == 60));
        // The store counts a record before the delivery has handled the answer. The pause gives
        // PendingCount time to reach 0 and a wrongly repeated request time to show up as a
        // duplicate.
        Thread.Sleep(300);
        Assert.Equal(ids, ReceivedIds(collector.Store));
        Assert.Equal(0, collector.Store.Duplicates);
        // Failed connections never reached the store, so only the real batches count: 60 records
        // at 25 a request make 25 + 25 + 10, three requests.
        Assert.Equal(3, collector.Store.Requests);
        Assert.Equal(0, delivery.PendingCount);
        Assert.Equal(1, _log.Count("accepts records again"));

        var first = collector.Store.Snapshot()["events"]![0]!.AsObject();
        Assert.Equal("WatchedVideo", (string?)first["name"]);
        Assert.Equal("v0", (string?)first["params"]!["VideoID"]);
        Assert.False(first["params"]!.AsObject().ContainsKey("Empty"));
        Assert.Equal(delivery.ClientId, (string?)first["client_id"]);
    }

    [Fact]
    public void Records_queued_in_one_run_are_delivered_once_in_the_next_with_the_same_client_id()
    {
        var url = ClosedUrl(out var port);
        string[] ids;
        string clientId;
        // The block must end before the collector starts: disposal closes the first run with its
        // ten records still undelivered in the directory.
        using (var first = Delivery(url))
        {
            ids = Enqueue(first, 10);
            clientId = first.ClientId;
        }

        using var collector = DemoServicesTestServer.Start(port, apiSecret: "secret");
        using (var second = Delivery(url))
        {
            Assert.Equal(10, second.PendingCount);
            Assert.True(WaitUntil(() => second.PendingCount == 0));
            Assert.Equal(clientId, second.ClientId);
        }
        // A third run over the same directory finds nothing, so the removal of delivered records
        // reached the disk and not just the second run's memory.
        using (var third = Delivery(url)) Assert.Equal(0, third.PendingCount);
        Thread.Sleep(200);
        Assert.Equal(ids, ReceivedIds(collector.Store));
        Assert.Equal(0, collector.Store.Duplicates);
    }

    [Fact]
    public void Records_of_a_program_killed_with_sigkill_are_delivered_once_by_the_next_run()
    {
        var url = ClosedUrl(out var port);
        using (var killed = StartProgram(url))
        {
            Assert.True(WaitUntil(() => QueuedNames().Contains("GameInitialized"), 40), "the first run queued no records");
            // On Unix, Kill sends SIGKILL, so no disposal or final flush runs and only what is
            // already on disk survives. Waiting for the exit keeps the file from changing while it
            // is read below.
            killed.Kill();
            killed.WaitForExit();
        }
        var queued = QueuedIds();
        Assert.NotEmpty(queued);

        using var collector = DemoServicesTestServer.Start(port, apiSecret: "secret");
        using (var next = StartProgram(url, exitAfter: 5))
        {
            Assert.True(next.WaitForExit(60_000));
            Assert.Equal(0, next.ExitCode);
        }
        var received = ReceivedIds(collector.Store);
        // The second run records events of its own, so the lists can't be equal; instead each id
        // queued before the kill must occur exactly once.
        Assert.All(queued, id => Assert.Single(received, id));
        Assert.Equal(0, collector.Store.Duplicates);
        Assert.Contains(collector.Store.Snapshot()["events"]!.AsArray(), e => (string?)e!["name"] == "GameInitialized");
    }

    /// <summary>
    /// Runs the built program headless over _dir as a separate process, since a kill can't be tried
    /// inside the test process. Its reachability check points at a closed local port, and exitAfter
    /// ends a run that nobody kills.
    /// </summary>
    private Process StartProgram(string collectorUrl, double exitAfter = 60)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[]
                 {
                     Path.Combine(AppContext.BaseDirectory, "Lumetta.dll"), "--headless", "--exit-after", exitAfter.ToString(System.Globalization.CultureInfo.InvariantCulture),
                     "--data-dir", _dir, "--DemoCatalog:Enabled=false",
                     $"--Reachability:Endpoint=http://127.0.0.1:{AppHarness.ClosedPort()}/generate_204",
                     $"--Analytics:CollectorUrl={collectorUrl}", "--Analytics:MeasurementId=G-TEST", "--Analytics:ApiSecret=secret",
                     "--Analytics:RetryMinSeconds=0.1", "--Analytics:RetryMaxSeconds=0.5",
                 })
            psi.ArgumentList.Add(arg);
        var process = Process.Start(psi)!;
        // Both outputs are redirected and must be read: a child process blocks once a pipe's
        // buffer is full. The empty handlers throw the text away.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private List<JsonObject> QueuedLines()
    {
        var path = Path.Combine(_dir, AnalyticsDiskQueue.QueueFileName);
        if (!File.Exists(path)) return [];
        // The program may hold the file open for writing at this moment; FileShare.ReadWrite lets
        // the test read beside it.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var text = new StreamReader(stream).ReadToEnd();
        // Text after the last line break may be a half-written record and is cut off: "a\nb\nc"
        // gives "a\nb\n". Without any line break LastIndexOf is -1, the range is empty and no
        // record is returned.
        var whole = text[..(text.LastIndexOf('\n') + 1)];
        return whole.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonNode.Parse(l)!.AsObject()).ToList();
    }

    private List<string> QueuedNames() => QueuedLines().Select(l => (string)l["name"]!).ToList();

    private List<string> QueuedIds() => QueuedLines().Select(l => (string)l["id"]!).ToList();

    [Fact]
    public void A_full_queue_drops_its_oldest_records_with_one_line_saying_how_many()
    {
        var url = ClosedUrl(out var port);
        string[] ids;
        using (var delivery = Delivery(url, limit: 5, retryMin: 1, retryMax: 1))
        {
            var firstId = delivery.Enqueue("WatchedVideo", []);
            // Waits until the first attempt has been counted before queueing eleven more. Twelve
            // records against a limit of 5 leave 7 dropped, in a single log line although they are
            // dropped while being added one after another.
            Assert.True(WaitUntil(() => delivery.RequestCount >= 1));
            ids = [firstId, .. Enqueue(delivery, 11)];
            Assert.Equal(5, delivery.PendingCount);
            Assert.True(WaitUntil(() => _log.Contains("oldest records were dropped"), 5));
        }
        Assert.Equal(1, _log.Count("The queue is full (5 records): 7 oldest records were dropped."));

        // A smaller bound at the next start drops again, in one line, and the newest records are kept.
        using var collector = DemoServicesTestServer.Start(port, apiSecret: "secret");
        using (var next = Delivery(url, limit: 3))
            Assert.True(WaitUntil(() => collector.Store.Received == 3));
        // Five records were left on disk, and the new limit of 3 drops two of them.
        Assert.Equal(1, _log.Count("The queue holds more than 3 records: 2 oldest records were dropped."));
        Assert.Equal(ids[^3..], ReceivedIds(collector.Store));
    }

    [Theory]
    [InlineData(FaultKind.Abort, 3)]
    [InlineData(FaultKind.ServerError, 3)]
    [InlineData(FaultKind.Redirect, 2)]
    [InlineData(FaultKind.TooManyRequests, 1)]
    public void After_failed_answers_the_records_are_sent_again_and_arrive_once(FaultKind fault, int faults)
    {
        using var collector = DemoServicesTestServer.Start(apiSecret: "secret");
        collector.Fault = fault;
        collector.FaultsRemaining = faults;
        using var delivery = Delivery(collector.Url);
        var ids = Enqueue(delivery, 4);

        Assert.True(WaitUntil(() => collector.Store.Received == 4));
        Thread.Sleep(200);
        Assert.Equal(ids, ReceivedIds(collector.Store));
        Assert.Equal(0, collector.Store.Duplicates);
        // The four records travel in one batch, so each fault costs one request and the last one
        // succeeds: three aborted requests give a count of 4.
        Assert.Equal(faults + 1, delivery.RequestCount);
    }

    [Fact]
    public void An_odd_success_answer_counts_as_accepted_and_a_batch_refused_again_and_again_does_not_block_the_queue()
    {
        using var collector = DemoServicesTestServer.Start(apiSecret: "secret");
        collector.Fault = FaultKind.GarbageOk;
        collector.FaultsRemaining = 1;
        using var delivery = Delivery(collector.Url);
        delivery.Enqueue("First", []);
        Assert.True(WaitUntil(() => delivery.PendingCount == 0));
        Assert.Equal(1, delivery.RequestCount);

        // Refused once, the batch is tried again; refused three times in a row, it is given up.
        collector.Fault = FaultKind.BadRequest;
        collector.FaultsRemaining = 1;
        var retried = delivery.Enqueue("RefusedOnce", []);
        // Received is 1 and not 2 here: the odd answer to the first record made the delivery let
        // go of it, but the collector did not store it.
        Assert.True(WaitUntil(() => collector.Store.Received == 1));
        // Taking the delivery's own constant makes the faults run out just as the batch is given
        // up, so the next record meets a working collector.
        collector.FaultsRemaining = MeasurementProtocolDelivery.RefusalsBeforeDropping;
        delivery.Enqueue("RefusedForGood", []);
        Assert.True(WaitUntil(() => _log.Contains("refused 1 records 3 times (HTTP 400); they are dropped.")));
        var later = delivery.Enqueue("Later", []);
        Assert.True(WaitUntil(() => collector.Store.Received == 2));
        Assert.Equal([retried, later], ReceivedIds(collector.Store));
    }

    [Fact]
    public void A_queue_that_cannot_be_written_keeps_its_records_in_memory_and_still_delivers_them()
    {
        // On Linux /dev/full can be opened, but each write to it fails as if the disk were full,
        // so the link makes saving the queue fail.
        File.CreateSymbolicLink(Path.Combine(_dir, AnalyticsDiskQueue.QueueFileName), "/dev/full");
        using var collector = DemoServicesTestServer.Start(apiSecret: "secret");
        collector.Fault = FaultKind.ServerError;
        // One failed answer forces a retry, so the records must outlive a failed attempt with
        // memory as their only place.
        collector.FaultsRemaining = 1;
        using var delivery = Delivery(collector.Url);

        var ids = Enqueue(delivery, 5);

        Assert.True(WaitUntil(() => collector.Store.Received == 5));
        Assert.Equal(ids, ReceivedIds(collector.Store));
        Assert.Equal(1, _log.Count("they are kept in memory until they are delivered"));
    }

    [Fact]
    public void A_broken_queue_file_loses_only_its_broken_lines()
    {
        var url = ClosedUrl(out var port);
        string[] ids;
        using (var first = Delivery(url)) ids = Enqueue(first, 3);
        var path = Path.Combine(_dir, AnalyticsDiskQueue.QueueFileName);
        var lines = File.ReadAllLines(path);
        // Puts one garbage line between whole records and ends with a record cut off before its
        // line break; the two kinds of damage are reported by separate log lines.
        File.WriteAllText(path, lines[0] + "\nnot json at all\n" + lines[1] + "\n" + lines[2] + "\n{\"seq\":99,\"id\":\"cut");

        using var collector = DemoServicesTestServer.Start(port, apiSecret: "secret");
        using (var next = Delivery(url))
        {
            Assert.Equal(3, next.PendingCount);
            Assert.True(WaitUntil(() => collector.Store.Received == 3));
            Assert.Equal(ids[2], ReceivedIds(collector.Store)[^1]);
            // A record queued after the repair must not get the id of one that was read back, or
            // the two could not be told apart.
            Assert.NotEqual(ids[2], next.Enqueue("After", []));
        }
        Assert.Equal(1, _log.Count("1 unreadable lines in the queue were left out"));
        Assert.Equal(1, _log.Count("The queue's last line was incomplete"));
    }
}
