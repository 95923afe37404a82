/*
 * Pins down the order in which EngineHost.Run calls its overridable hooks around script updates
 * and end-of-frame routines. HookedHost and the Noter script write to one shared journal, which
 * the test compares with a list built from the same frame counts.
 */
using System.Collections;

namespace Kestrel.Engine.Tests.Hosting;

[Collection("engine")]
public sealed class FrameHookTests : EngineFixture
{
    /// <summary>Overrides only the hooks, as the windowed host does, and notes when each runs.</summary>
    sealed class HookedHost(EngineOptions options, int frames) : EngineHost(options)
    {
        public readonly List<string> Journal = new();
        int m_begun;

        protected override void BeginRun()
        {
            base.BeginRun();
            Journal.Add("begin run");
        }

        protected override bool BeginFrame()
        {
            Journal.Add("begin frame");
            // The call is journalled before it is judged, so a refused frame still leaves a "begin
            // frame" entry.
            return ++m_begun <= frames;
        }

        protected override void Render() => Journal.Add("render");

        protected override void Present() => Journal.Add("present");

        protected override void EndRun()
        {
            Journal.Add("end run");
            base.EndRun();
        }
    }

    sealed class Noter : ScriptBehaviour
    {
        public List<string> Journal = null!;

        /// <summary>
        /// Start runs in the first frame, after the test has assigned Journal; the routine then
        /// waits at its first yield until that frame ends.
        /// </summary>
        protected internal override void Start() => StartRoutine(EndOfFrames());

        protected internal override void Update() => Journal.Add("update");

        IEnumerator EndOfFrames()
        {
            while (true)
            {
                yield return WaitForEndOfFrame.Instance;
                Journal.Add("end of frame");
            }
        }
    }

    [Theory]
    [InlineData(2, 5)]
    [InlineData(5, 2)]
    public void Run_frames_go_begin_update_render_present_end_of_frame_until_a_hook_or_the_count_stops_them(int hookFrames, int maxFrames)
    {
        using var host = new HookedHost(HostOptions("hooked-data"), hookFrames);
        // Entering the host makes it current, so the new object belongs to it.
        using (host.Enter()) new GameObject("noter").AddComponent<Noter>().Journal = host.Journal;

        Assert.Equal(0, host.Run(maxFrames));

        int frames = Math.Min(hookFrames, maxFrames);
        var expected = new List<string> { "begin run" };
        for (int i = 0; i < frames; i++) expected.AddRange(["begin frame", "update", "render", "present", "end of frame"]);
        // With 2 hook frames and a limit of 5, a third BeginFrame returns false and ends the run.
        // With 5 and 2, the count stops it first and BeginFrame is not asked again.
        if (hookFrames < maxFrames) expected.Add("begin frame");
        expected.Add("end run");
        Assert.Equal(expected, host.Journal);
    }
}
