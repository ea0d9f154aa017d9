/*
 * Runs BackendService against a database file in the engine's temporary data folder and checks the
 * stored rows with direct SQL queries. One test has many threads, each with its own service, log
 * in at the same moment; the other writes events for two players in turn and looks at what is
 * kept.
 */
using Chisel.Engine;
using Chisel.Engine.Testing;
using Chisel.Platform.Backend;

namespace Chisel.Platform.Tests.Backend;

/// <summary>Several copies of the game starting at once on a new backend file, and the per-player cap on stored events.</summary>
public class BackendConcurrencyTests
{
    [Fact]
    public void Copies_starting_together_on_a_new_file_all_log_in()
    {
        using var e = new HeadlessEngine();
        var path = Path.Combine(e.DataDir, "backend.db");
        const int copies = 25;
        // The count must equal the number of threads, since SignalAndWait holds each one until all
        // have arrived. It releases them together, so the logins really do compete for the file.
        var start = new Barrier(copies);
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        var threads = Enumerable.Range(0, copies).Select(i => new Thread(() =>
        {
            using var service = new BackendService(path);
            start.SignalAndWait();
            // An exception that escapes a thread would end the whole test process, so failures are
            // collected in a thread-safe bag and reported together after the joins.
            try { service.Login(new DeviceLoginRequest { DeviceId = "device-" + i, CreateAccount = true }); }
            catch (BackendException ex) { failures.Add(ex.Message); }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.True(failures.IsEmpty, string.Join("\n", failures));
        using var check = new BackendService(path);
        Assert.Equal((long)copies, check.QueryScalar("SELECT count(*) FROM accounts;"));
        // However many copies tried to set up the new file, exactly one seed_hash row may remain.
        Assert.Equal(1L, check.QueryScalar("SELECT count(*) FROM meta WHERE key = 'seed_hash';"));
    }
}

public class BackendEventCapTests
{
    [Fact]
    public void Two_players_writing_in_turn_each_keep_no_more_than_the_cap()
    {
        using var e = new HeadlessEngine();
        using var service = new BackendService(Path.Combine(e.DataDir, "backend.db")) { EventsKeptPerPlayer = 50 };
        var a = service.Login(new DeviceLoginRequest { DeviceId = "device-A", CreateAccount = true }).result.PlayerId;
        var b = service.Login(new DeviceLoginRequest { DeviceId = "device-B", CreateAccount = true }).result.PlayerId;
        // The writes alternate so that the cap has to be applied per player. Keeping the newest 50
        // rows of the whole table would leave each player with only 25.
        for (int i = 0; i < 600; i++)
        {
            service.WritePlayerEvent(a, new PlayerEventRequest { EventName = "button_clicked", Body = new() { ["n"] = i } });
            service.WritePlayerEvent(b, new PlayerEventRequest { EventName = "button_clicked", Body = new() { ["n"] = i } });
        }
        foreach (var p in new[] { a, b })
        {
            Assert.Equal(50L, service.QueryScalar("SELECT count(*) FROM player_events WHERE player_id = $p;", ("$p", p)));
            // Each player wrote n from 0 to 599, so the 50 kept events run from 550 to 599. An
            // oldest survivor of 550 shows that the oldest were removed and the newest kept.
            Assert.Equal("{\"n\":550}", service.QueryScalar("SELECT body FROM player_events WHERE player_id = $p ORDER BY seq LIMIT 1;", ("$p", p)));
        }
    }
}
