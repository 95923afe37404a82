/*
 * Switches the rig's game server into a faulty mode during a match and checks how the match page
 * copes. Each test reaches a running match through StartMatch, sets Rig.Server.Mode, and steps
 * frames until the page or the log shows the effect. The mode goes back to None before play
 * resumes, since a new match or move would otherwise meet the same fault.
 */
using Kestrel.Tools.GameServer;

namespace Kestrel.Tests.Game;

/// <summary>
/// A game server that turns bad in the middle of a match: the match page says what went wrong, offers a reconnect
/// when the link is lost, and the way back to the lobby works.
/// </summary>
[Collection("engine")]
public sealed class SampleGameFaultTests : SampleGameHost
{
    /// <summary>
    /// The first two faults lie in the answer to a request, so a move has to be made to bring them
    /// out. The other two break the link by themselves.
    /// </summary>
    public static TheoryData<Misbehaviour, bool, string, bool> Faults => new()
    {
        // The fault, whether a move is asked for after it, what the page says, whether it offers a reconnect.
        { Misbehaviour.Silent, true, "服务器没有回答", false },
        { Misbehaviour.CutBodies, true, "服务器的消息看不懂", false },
        { Misbehaviour.ResetMidFrame, false, "和服务器的连接断了", true },
        { Misbehaviour.Garbage, false, "和服务器的连接断了", true },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_server_that_turns_bad_mid_match_ends_it_with_a_message_and_a_way_back(Misbehaviour fault, bool move, string message, bool reconnect)
    {
        StartMatch();
        Rig.Server.Mode = fault;
        if (move) PlayFirstHighlighted();
        RunUntil(() => SampleGameRig.Shown("MatchPage/Side/Fault"), "the fault panel");
        Assert.Equal(message, Status);
        Assert.Equal(reconnect, SampleGameRig.Shown("MatchPage/Side/Fault/Reconnect"));
        // None of the 64 cells may still show a hint, so no move is on offer once the match has
        // failed.
        Assert.Equal(Enumerable.Empty<int>(), Enumerable.Range(0, 64).Where(c => SampleGameRig.Shown($"MatchPage/Board/Cell{c}/Hint")));

        Rig.Server.Mode = Misbehaviour.None;
        if (reconnect)
        {
            Press("MatchPage/Side/Fault/Reconnect");
            // Each match takes the next seed, so with Seed at 5 the line for 6 can only come from
            // the new match. The status is awaited too, because the log line alone does not show
            // that it is the player's turn.
            RunUntil(() => Count($"match started with seed {Seed + 1}") == 1 && Status == "轮到你了（黑）", "a new match after the reconnect");
        }
        Press("MatchPage/Side/Leave");
        // The login already logged the lobby once, so the return makes it two.
        RunUntil(() => Count("page shown: LobbyPage") == 2, "the lobby");
        Assert.DoesNotContain(Lines(), l => l.Contains("stack traceback", StringComparison.Ordinal));
    }

    [Fact]
    public void A_link_lost_twice_is_offered_and_taken_again_each_time()
    {
        StartMatch();
        // The first pass waits for seed 6 and the second for seed 7, so the log line of one
        // reconnect cannot satisfy the wait of the other.
        for (int loss = 1; loss <= 2; loss++)
        {
            Rig.Server.Mode = Misbehaviour.ResetMidFrame;
            RunUntil(() => SampleGameRig.Shown("MatchPage/Side/Fault/Reconnect"), $"the reconnect after loss {loss}");
            Rig.Server.Mode = Misbehaviour.None;
            Press("MatchPage/Side/Fault/Reconnect");
            RunUntil(() => Count($"match started with seed {Seed + loss}") == 1 && Status == "轮到你了（黑）", $"a new match after reconnect {loss}");
        }
    }

    [Fact]
    public void A_repeated_answer_is_passed_over_and_the_match_goes_on()
    {
        StartMatch();
        Rig.Server.Mode = Misbehaviour.Repeat;
        PlayFirstHighlighted();
        RunUntil(() => Count("an answer nobody asked for is passed over") == 1, "the repeated answer");
        // Restored before the next move, so that its answer comes only once.
        Rig.Server.Mode = Misbehaviour.None;
        Assert.Equal("轮到你了（黑）", Status);
        Assert.False(SampleGameRig.Shown("MatchPage/Side/Fault"));
        PlayFirstHighlighted();
        // Two moves must give exactly two "move " lines; a repeated answer that was played as a
        // move would add a third.
        RunUntil(() => Lines().Count(l => l.StartsWith("move ", StringComparison.Ordinal)) == 2, "the next move's answer");
        Assert.DoesNotContain(Lines(), l => l.Contains("where the shared seed gives", StringComparison.Ordinal));
    }
}
