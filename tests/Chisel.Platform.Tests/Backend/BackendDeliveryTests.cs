/*
 * Checks how the backend client hands its answers back: a request is only queued, and its callback
 * runs when the engine steps, on the main thread and in request order. Most tests queue requests
 * on bed.Client, step the engine by a known number of frames and compare a log that the callbacks
 * wrote. Client.Hooks adds delays and failures by operation name, which lets the tests check
 * ordering and error paths on demand. The last test leaves the testbed aside and follows the
 * shared GameBackend.Client through an engine boot and shutdown.
 */
using Chisel.Engine;
using Chisel.Platform.Backend;

namespace Chisel.Platform.Tests.Backend;

public class BackendDeliveryTests
{
    [Fact]
    public void Callbacks_arrive_only_after_a_pump_in_request_order()
    {
        using var bed = new BackendTestbed();
        var log = new List<string>();
        var c = bed.Client;

        // Sent before the login, so it is answered with NotAuthenticated even though a login
        // follows in the same frame. Requests take effect in order, and a later one sees what the
        // earlier ones did.
        c.GetInventory(new InventoryRequest(), _ => log.Add("inventory ok"), e => log.Add("inventory " + e.Error));
        c.LoginWithDevice(new DeviceLoginRequest { DeviceId = "device-A", CreateAccount = true }, _ => log.Add("login ok"), e => log.Add("login " + e.Error));
        c.UpdateUserData(new UpdateUserDataRequest { Data = new() { ["Levels"] = "[]" } }, r => log.Add("update " + r.DataVersion), e => log.Add("update " + e.Error));
        // A new account holds 0 SC, so taking 1 fails. The failure keeps its place between the
        // update and the read and does not stop the read.
        c.SubtractCurrency(new CurrencyChangeRequest { VirtualCurrency = "SC", Amount = 1 }, _ => log.Add("subtract ok"), e => log.Add("subtract " + e.Error));
        c.GetUserData(new GetUserDataRequest(), r => log.Add("read " + r.Data!["Levels"]), e => log.Add("read " + e.Error));

        // None of the five calls may run its callback before returning; they all wait in
        // PendingCount until the step.
        Assert.Empty(log);
        Assert.Equal(5, c.PendingCount);
        bed.Engine.Step();

        Assert.Equal(new[] { "inventory NotAuthenticated", "login ok", "update 1", "subtract InsufficientFunds", "read []" }, log);
        Assert.Equal(0, c.PendingCount);
    }

    [Fact]
    public void A_request_made_inside_a_callback_is_answered_at_a_later_frame()
    {
        using var bed = new BackendTestbed();
        bed.Login();
        var log = new List<string>();
        bed.Client.GetServerTime(new ServerTimeRequest(), _ =>
        {
            log.Add("time " + Time.frameCount);
            bed.Client.GetInventory(new InventoryRequest(), _ => log.Add("inventory " + Time.frameCount), null);
            log.Add("after call");
        }, null);
        // Read before the step, so the outer callback runs in frame start + 1 and the request made
        // inside it is answered in start + 2. "after call" comes right after "time" because the
        // inner call returns without running its callback.
        int start = Time.frameCount;
        bed.Engine.Step();
        Assert.Equal(new[] { $"time {start + 1}", "after call" }, log);
        bed.Engine.Step();
        Assert.Equal($"inventory {start + 2}", log[^1]);
    }

    [Fact]
    public void Callbacks_run_on_the_main_thread_even_for_calls_from_another_thread()
    {
        using var bed = new BackendTestbed();
        bed.Login();
        int mainThread = Environment.CurrentManagedThreadId;
        int? answeredOn = null;
        var worker = new Thread(() => bed.Client.GetServerTime(new ServerTimeRequest(), _ => answeredOn = Environment.CurrentManagedThreadId, null));
        worker.Start();
        // Joining makes sure the request was made before the check below, so a null there shows
        // that the worker did not run the callback itself.
        worker.Join();
        Assert.Null(answeredOn);
        bed.Engine.Step();
        Assert.Equal(mainThread, answeredOn);
    }

    [Fact]
    public void A_late_answer_holds_back_the_answers_after_it()
    {
        using var bed = new BackendTestbed();
        bed.Login();
        // Only the inventory request is delayed. The time request behind it has no delay of its
        // own and must wait all the same, or the answers would change order.
        bed.Client.Hooks.DelayFrames(nameof(BackendClient.GetInventory), 3);
        var log = new List<string>();
        bed.Client.GetInventory(new InventoryRequest(), _ => log.Add("inventory"), null);
        bed.Client.GetServerTime(new ServerTimeRequest(), _ => log.Add("time"), null);

        // Two frames are one short of the delay of 3, so the log is still empty; the next frame
        // brings both answers together.
        bed.Engine.Step(2);
        Assert.Empty(log);
        bed.Engine.Step();
        Assert.Equal(new[] { "inventory", "time" }, log);
    }

    [Fact]
    public void Latency_in_seconds_follows_engine_time()
    {
        using var bed = new BackendTestbed();
        bed.Login();
        bed.Client.Hooks.DelaySeconds(nameof(BackendClient.GetTitleData), 0.5f);
        bool done = false;
        bed.Client.GetTitleData(new TitleDataRequest(), _ => done = true, null);
        float start = Time.unscaledTime;
        // 0.4 seconds is below the delay of 0.5, so no answer may have come yet. The steps after
        // it go on until the answer arrives, and the unscaled time passed is then compared with
        // the delay.
        bed.Engine.StepSeconds(0.4f);
        Assert.False(done);
        Assert.True(bed.Engine.StepUntil(() => done, 10));
        Assert.True(Time.unscaledTime - start >= 0.5f);
    }

    [Fact]
    public void An_injected_failure_answers_the_error_without_touching_the_service()
    {
        using var bed = new BackendTestbed();
        bed.Login();
        // FailNext holds for one call. The first AddCurrency gets this error and the balance stays
        // 0; the second, which is the same request, goes through and gives 50.
        bed.Client.Hooks.FailNext(nameof(BackendClient.AddCurrency), BackendErrorCode.ServiceUnavailable, "offline for the test");

        var err = bed.Fails<CurrencyChangeResult>((ok, e) => bed.Client.AddCurrency(new CurrencyChangeRequest { VirtualCurrency = "SC", Amount = 50 }, ok, e));
        Assert.Equal(BackendErrorCode.ServiceUnavailable, err.Error);
        Assert.Equal("offline for the test", err.ErrorMessage);
        Assert.Equal(0, bed.Balance("SC"));

        var ok = bed.Ok<CurrencyChangeResult>((ok, e) => bed.Client.AddCurrency(new CurrencyChangeRequest { VirtualCurrency = "SC", Amount = 50 }, ok, e));
        Assert.Equal(50, ok.Balance);
        // The count includes the call that was made to fail, so one failure and one success give
        // 2.
        Assert.Equal(2, bed.Client.Hooks.CountOf(nameof(BackendClient.AddCurrency)));
    }

    [Fact]
    public void Failing_every_operation_and_clearing_the_hooks()
    {
        using var bed = new BackendTestbed();
        // Unlike FailNext, this setting is not used up by a failure, which is why the same login
        // is sent twice. It ends only with Clear, after which the login for "d" works.
        bed.Client.Hooks.FailAlways(BackendTestHooks.AnyOperation, BackendErrorCode.ServiceUnavailable);
        Assert.Equal(BackendErrorCode.ServiceUnavailable,
            bed.Fails<LoginResult>((ok, e) => bed.Client.LoginWithDevice(new DeviceLoginRequest { DeviceId = "d", CreateAccount = true }, ok, e)).Error);
        Assert.Equal(BackendErrorCode.ServiceUnavailable,
            bed.Fails<LoginResult>((ok, e) => bed.Client.LoginWithDevice(new DeviceLoginRequest { DeviceId = "d", CreateAccount = true }, ok, e)).Error);
        Assert.False(bed.Client.IsLoggedIn);
        bed.Client.Hooks.Clear();
        bed.Login("d");
        // A name that is no operation throws at once, so a misspelt name in a test cannot pass as
        // a hook that never fires.
        Assert.Throws<ArgumentException>(() => bed.Client.Hooks.FailNext("NoSuchCall", BackendErrorCode.Unknown));
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_next_answers_still_arrive()
    {
        using var bed = new BackendTestbed();
        // Announced before the callback throws, since this test causes the exception on purpose.
        bed.Engine.ExpectExceptions<InvalidOperationException>("boom in a callback");
        bed.Login();
        bool second = false;
        bed.Client.GetServerTime(new ServerTimeRequest(), _ => throw new InvalidOperationException("boom in a callback"), null);
        bed.Client.GetServerTime(new ServerTimeRequest(), _ => second = true, null);
        bed.Engine.Step();
        Assert.True(second);
        Assert.True(bed.Engine.Logs.Contains(LogLevel.Error, "boom in a callback"));
    }

    [Fact]
    public void Null_callbacks_and_a_null_request_never_throw()
    {
        using var bed = new BackendTestbed();
        bed.Client.LoginWithDevice(new DeviceLoginRequest { DeviceId = "d", CreateAccount = true }, null, null);
        BackendError? err = null;
        // A null request does not throw in the caller; it is answered through the queue with
        // InvalidRequest. The login before it has no callbacks at all and must still take effect,
        // which IsLoggedIn shows.
        bed.Client.GetInventory(null!, null, e => err = e);
        bed.Engine.Step();
        Assert.True(bed.Client.IsLoggedIn);
        Assert.Equal(BackendErrorCode.InvalidRequest, err!.Error);
    }

    [Fact]
    public void The_shared_client_lives_in_the_data_folder_and_is_dropped_at_each_boot()
    {
        // The engine has its own block so that the last assertion runs after it is disposed, when
        // the shared client must be gone too.
        using (var engine = new Chisel.Engine.Testing.HeadlessEngine())
        {
            var client = GameBackend.Client;
            Assert.Same(client, GameBackend.Client);
            Assert.Equal(Path.Combine(engine.DataDir, "backend.db"), client.Service.DatabasePath);
            bool done = false;
            client.LoginWithDevice(new DeviceLoginRequest { DeviceId = Application.deviceUniqueIdentifier, CreateAccount = true }, _ => done = true, null);
            engine.Step();
            Assert.True(done);
            Assert.True(File.Exists(Path.Combine(engine.DataDir, "backend.db")));

            EngineRuntime.Boot();
            // HasClient has to be read before GameBackend.Client, because reading Client makes a
            // new one when there is none. The new client is not logged in, although the old one
            // was.
            Assert.False(GameBackend.HasClient);
            Assert.NotSame(client, GameBackend.Client);
            Assert.False(GameBackend.Client.IsLoggedIn);
        }
        Assert.False(GameBackend.HasClient);
    }
}
