/*
 * Checks the static tutorial events through their Raise methods: raising without handlers, the
 * order of handlers, removal, and separation between events. The events are static, so a handler
 * left behind would be called by later tests; each test that subscribes therefore unsubscribes in
 * a finally block.
 */
namespace Chisel.Game.Tests.Services;

public class TutorialEventsTests
{
    [Fact]
    public void Raising_with_no_subscriber_does_nothing()
    {
        TutorialEvents.RaiseUIPanelOpen();
        TutorialEvents.RaiseSelectPuzzleClicked();
        TutorialEvents.RaiseBrushSelected();
        TutorialEvents.RaisePuzzleRotated();
        TutorialEvents.RaisePuzzleSliced();
        TutorialEvents.RaiseHintBlockBroken();
        TutorialEvents.RaiseHintBlocksPainted();
    }

    [Fact]
    public void Handlers_run_in_the_order_they_were_added_and_leave_when_removed()
    {
        var calls = new List<string>();
        // The delegates are kept in locals because removal needs the same delegate that was added;
        // a second lambda with the same body would not match.
        TutorialEvents.UIPanelOpened resetArrow = () => calls.Add("ResetArrow");
        TutorialEvents.UIPanelOpened complete = () => calls.Add("CompleteTutorial");
        TutorialEvents.SelectPuzzleClicked hub = () => calls.Add("Hub1");
        TutorialEvents.OnUIPanelOpen += resetArrow;
        TutorialEvents.OnUIPanelOpen += complete;
        TutorialEvents.OnSelectPuzzleClicked += hub;
        try
        {
            TutorialEvents.RaiseUIPanelOpen();
            Assert.Equal(new[] { "ResetArrow", "CompleteTutorial" }, calls);

            TutorialEvents.OnUIPanelOpen -= resetArrow;
            TutorialEvents.OnUIPanelOpen -= complete;
            TutorialEvents.RaiseUIPanelOpen();
            TutorialEvents.RaiseSelectPuzzleClicked();
            // The first two entries come from the earlier raise. The panel event now adds nothing,
            // and the hub handler, still subscribed, adds one.
            Assert.Equal(new[] { "ResetArrow", "CompleteTutorial", "Hub1" }, calls);
        }
        finally
        {
            // Needed when an assertion fails before the removals above. After a normal run it is
            // harmless, as removing an absent handler does nothing.
            TutorialEvents.OnUIPanelOpen -= resetArrow;
            TutorialEvents.OnUIPanelOpen -= complete;
            TutorialEvents.OnSelectPuzzleClicked -= hub;
        }
    }

    [Fact]
    public void Each_event_reaches_only_its_own_handlers()
    {
        int rotated = 0, sliced = 0;
        TutorialEvents.PuzzleRotated r = () => rotated++;
        TutorialEvents.PuzzleSliced s = () => sliced++;
        TutorialEvents.OnPuzzleRotated += r;
        TutorialEvents.OnPuzzleSliced += s;
        try
        {
            TutorialEvents.RaisePuzzleRotated();
            TutorialEvents.RaisePuzzleRotated();
            TutorialEvents.RaisePuzzleSliced();
            Assert.Equal((2, 1), (rotated, sliced));
        }
        finally
        {
            TutorialEvents.OnPuzzleRotated -= r;
            TutorialEvents.OnPuzzleSliced -= s;
        }
    }
}
