/*
 * Checks that code after an await in a component resumes on the frame thread at the start of a
 * frame, and that the app's synchronization context does not leak to the caller. Awaiter starts an
 * async method from Awake or Start and logs its continuation among its updates, so the order of
 * the log shows where in the frame it ran. The last test uses MainThreadContext alone, where Post
 * queues and RunPending runs.
 */
namespace Engine.Tests;

public class MainThreadContextTests
{
    sealed class Awaiter : Component
    {
        public readonly List<string> Log = new();
        public int Thread = -1;
        public bool Done;

        /// <summary>
        /// Has to be set before the component is attached, because Awake already reads it.
        /// </summary>
        public bool FromAwake;
        public override void Awake() { if (FromAwake) Run(); }
        public override void Start() { if (!FromAwake) Run(); }

        public override void Update() => Log.Add($"update@{Time.Frame}");

        async void Run()
        {
            await Task.Delay(20);
            Log.Add($"continuation@{Time.Frame}");
            Thread = Environment.CurrentManagedThreadId;
            Done = true;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]     // Awake runs outside any frame, at set-up
    public void An_await_continues_on_the_frame_thread_at_the_start_of_a_frame(bool fromAwake)
    {
        var app = App.Headless();
        var d = new HeadlessDriver(app);
        var c = new Awaiter { FromAwake = fromAwake };
        app.Scene.CreateNode("n").Attach(c);
        Assert.True(d.RunUntil(() => c.Done, maxSeconds: 10));
        Assert.Equal(Environment.CurrentManagedThreadId, c.Thread);
        // It ran in the frame of its log entry, before that frame's updates.
        int i = c.Log.FindIndex(e => e.StartsWith("continuation"));
        var frame = c.Log[i].Split('@')[1];
        // The log reads like update@4, continuation@5, update@5. The entry before is checked only
        // if there is one, as the continuation may come first.
        Assert.Equal($"update@{frame}", c.Log[i + 1]);
        if (i > 0) Assert.Equal($"update@{long.Parse(frame) - 1}", c.Log[i - 1]);
    }

    /// <summary>
    /// The timeout turns an await that never resumes into a failure instead of a hang.
    /// </summary>
    [Fact(Timeout = 10000)]
    public async Task Creating_an_app_leaves_the_callers_context_alone()
    {
        var before = SynchronizationContext.Current;
        var app = App.Headless();
        app.Scene.CreateNode("n").AddComponent<Awaiter>();
        new HeadlessDriver(app).Frame();
        Assert.Same(before, SynchronizationContext.Current);
        await Task.Delay(1);    // would never resume if the app's context had been left installed
    }

    [Fact]
    public void A_continuation_posted_during_the_run_waits_for_the_next_frame()
    {
        var ctx = new MainThreadContext();
        var log = new List<int>();
        // The inner Post happens while RunPending is running. If it ran in the same call, a
        // callback that keeps posting itself would never let the frame go on.
        ctx.Post(_ => { log.Add(1); ctx.Post(_ => log.Add(2), null); }, null);
        ctx.RunPending();
        Assert.Equal([1], log);
        ctx.RunPending();
        Assert.Equal([1, 2], log);
    }
}
