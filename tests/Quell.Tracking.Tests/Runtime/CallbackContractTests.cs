/*
 * Pins down what code built on a tracking session may rely on: when started and pause callbacks
 * run, that unregistering works, and which numbers the focus and status enums carry. Most tests
 * build a SessionHarness on a virtual camera, register a callback and then step the scene by hand.
 * The number of steps matters, because start-up completes during the second one. Callbacks
 * registered before that wait for it, and later ones run inside the registration call.
 */
using Quell.Engine;
using Quell.Tracking.Runtime;
using Quell.Tracking.Sources;
using Quell.Tracking.Tests.Fixtures;

namespace Quell.Tracking.Tests.Runtime;

public class CallbackContractTests
{
    [Fact]
    public void A_callback_registered_before_the_start_runs_once_when_the_tracker_has_started()
    {
        using var run = new SessionHarness(1, _ => TestBook.Above(0));
        int calls = 0;
        run.Session.RegisterTrackerStartedCallback(() => calls++);
        run.Scene.Step();
        // The first step must not fire the callback; the second does, which fixes the moment of
        // start-up and not just the count.
        Assert.Equal(0, calls);
        run.Scene.Step();
        Assert.Equal(1, calls);
        // Stopping and starting the tracker is not a new start-up.
        run.Session.Tracker.Stop();
        run.Session.Tracker.Start();
        run.Scene.Run(3);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_callback_registered_after_the_start_runs_at_once_inside_the_registration()
    {
        using var run = new SessionHarness(1, _ => TestBook.Above(0));
        run.Scene.Run(2);
        // The callback copies the flag at the moment it runs. The flag is true only around the
        // registration call, so a callback put off to a later step would copy false or not run at
        // all, and the assertion would fail.
        bool insideRegistration = false, ran = false;
        insideRegistration = true;
        run.Session.RegisterTrackerStartedCallback(() => ran = insideRegistration);
        insideRegistration = false;
        Assert.True(ran);
    }

    [Fact]
    public void An_unregistered_callback_no_longer_runs()
    {
        using var run = new SessionHarness(1, _ => TestBook.Above(0));
        int calls = 0;
        void Count() => calls++;
        run.Session.RegisterTrackerStartedCallback(Count);
        // Each use of Count makes a new delegate, but the two are equal because they share target
        // and method, so removal finds the registered one. Two separately written lambdas would
        // not match.
        run.Session.UnregisterTrackerStartedCallback(Count);
        run.Scene.Run(3);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void A_callback_may_stop_and_start_the_tracker_and_load_a_dataset_without_running_again()
    {
        using var run = new SessionHarness(1, _ => TestBook.Above(0));
        int calls = 0;
        run.Session.RegisterTrackerStartedCallback(() =>
        {
            calls++;
            var dataset = run.Session.Tracker.CreateDataset();
            Assert.True(dataset.Load(run.Book.DatasetPath));
            // The callback restarts the tracker from within its own start notification. If that
            // restart counted as a start-up, the callback would be entered again and calls would
            // pass 1.
            run.Session.Tracker.Stop();
            Assert.True(run.Session.Tracker.ActivateDataset(dataset));
            Assert.True(run.Session.Tracker.Start());
        });
        run.Scene.Run(4);
        Assert.Equal(1, calls);
        Assert.Equal(TrackingStatus.Tracked, run.Session.GetTargets().Single().Status);
    }

    [Fact]
    public void A_handler_added_in_the_started_callback_hears_the_first_status()
    {
        using var run = new SessionHarness(1, _ => TestBook.Above(0));
        var heard = new List<TrackingStatus>();
        run.Session.RegisterTrackerStartedCallback(() =>
        {
            var dataset = run.Session.Tracker.CreateDataset();
            dataset.Load(run.Book.DatasetPath);
            run.Session.Tracker.Stop();
            run.Session.Tracker.ActivateDataset(dataset);
            run.Session.Tracker.Start();
            // The listener is attached before the callback returns, ahead of the first result for
            // this page. Four steps must then yield exactly one entry, so later steps with an
            // unchanged status are not reported again.
            dataset.Targets.Single().SceneObject.AddComponent<Listener>().Heard = heard;
        });
        run.Scene.Run(4);
        Assert.Equal(new[] { TrackingStatus.Tracked }, heard);
    }

    private sealed class Listener : TargetEventHandler
    {
        /// <summary>
        /// Null until the caller assigns it, which happens only after AddComponent has returned; a
        /// change arriving before that is dropped.
        /// </summary>
        public List<TrackingStatus>? Heard;

        protected override void OnTargetStatusChanged(TargetStatusChange change) => Heard?.Add(change.Current);
    }

    [Fact]
    public void Pause_callbacks_hear_true_on_pause_and_false_on_resume()
    {
        using var run = new SessionHarness(1, _ => TestBook.Above(0));
        var heard = new List<bool>();
        run.Session.RegisterPauseCallback(heard.Add);
        run.Scene.Run(2);
        Application.SetPaused(true);
        Application.SetPaused(false);
        run.Session.UnregisterPauseCallback(heard.Add);
        // This third pause comes after unregistering, so a callback that was still attached would
        // add another true to the list.
        Application.SetPaused(true);
        Assert.Equal(new[] { true, false }, heard);
    }

    [Theory]
    [InlineData(FocusMode.Normal, 0)]
    [InlineData(FocusMode.TriggerAuto, 1)]
    [InlineData(FocusMode.ContinuousAuto, 2)]
    [InlineData(FocusMode.Infinity, 3)]
    [InlineData(FocusMode.Macro, 4)]
    public void Focus_modes_keep_their_numbers_and_a_camera_may_refuse_one(FocusMode mode, int number)
    {
        Assert.Equal(number, (int)mode);
        var refusing = new VirtualCameraOptions { SupportedFocusModes = new HashSet<FocusMode> { FocusMode.Normal } };
        using var run = new SessionHarness(1, _ => TestBook.Above(0), options: refusing);
        run.Scene.Run(2);
        // Only Normal is supported here, so Macro, for example, must return false and leave the
        // device reporting Normal.
        Assert.Equal(mode == FocusMode.Normal, run.Session.CameraDevice.SetFocusMode(mode));
        Assert.Equal(FocusMode.Normal, run.Session.CameraDevice.FocusMode);
    }

    [Fact]
    public void Status_values_keep_their_numbers()
    {
        // Compares the numeric values in order, so inserting or reordering a status fails here
        // even though code using the names would still compile.
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, new[] { TrackingStatus.NoPose, TrackingStatus.Limited, TrackingStatus.Detected, TrackingStatus.Tracked, TrackingStatus.ExtendedTracked }.Select(s => (int)s));
    }
}
