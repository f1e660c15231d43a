/*
 * Checks that StoryKit.RunToEnd carries a sequence and the one nested in it through to the end,
 * handing the length of each timed wait to a callback.
 */
using Roadhaul.Engine.Core;
using Roadhaul.Story;

namespace Roadhaul.Tests.Story;

public class RunToEndTests
{
    [Fact]
    public void A_skip_runs_the_sequences_a_sequence_waits_for_and_hears_their_waits_in_order()
    {
        var steps = new List<string>();
        var waits = new List<double>();

        StoryKit.RunToEnd(Opening(), waits.Add);

        Assert.Equal(["opening", "cutscene", "cutscene done", "opening done"], steps);
        Assert.Equal([1, 2, 3], waits);

        IEnumerator<Wait> Opening()
        {
            steps.Add("opening");
            yield return Wait.ForSeconds(1);
            // Adds no number of its own to the waits; the nested sequence's 2 is reported here,
            // between 1 and 3.
            yield return Wait.For(Cutscene());
            yield return Wait.ForSeconds(3);
            steps.Add("opening done");
        }

        IEnumerator<Wait> Cutscene()
        {
            steps.Add("cutscene");
            yield return Wait.ForSeconds(2);
            steps.Add("cutscene done");
        }
    }
}
