/*
 * Checks that an idle agent takes its strolls from a planner on its own object when it has one.
 * SquareStroll hands out the corners of a 20 m square in turn, and the test records which corners
 * the agent reaches and in what order.
 */
using System.Numerics;
using Duoform.Engine;
using Duoform.Platform.Agents;

namespace Duoform.Platform.Tests.Agents;

/// <summary>Sends its agent round a square, one corner at a time.</summary>
public sealed class SquareStroll : Component, IWanderPlanner
{
    public static readonly Vector3[] Corners = { new(10, 0, 10), new(-10, 0, 10), new(-10, 0, -10), new(10, 0, -10) };
    public int Asked;

    public bool NextStroll(NpcAgent agent, out Vector3 point)
    {
        // The remainder wraps the count, so the fifth request gets corner 0 again, while Asked
        // goes on counting requests.
        point = Corners[Asked++ % Corners.Length];
        return true;
    }
}

public sealed class WanderPlannerTests : PlatformTest
{
    [Fact]
    public void IdleAgent_WithAPlanner_StrollsWhereItSays_InsteadOfRoundItsHome()
    {
        AgentScene.Ground();
        var agent = AgentScene.Agent(new Vector3(10f, 0f, 10f), AgentFaction.civilian, setup: a =>
        {
            // Setup runs after the helper has set the radius to 0, so this value stands.
            a.wanderRadius = 2f;
            a.GameObject.AddComponent<SquareStroll>();
        });
        var plan = agent.GetComponent<SquareStroll>()!;

        var visited = new List<int>();
        // The agent starts on corner 0, so that is recorded first. Its position is sampled once a
        // second for at most 50 s, and a corner is added only when it differs from the last one,
        // so waiting there does not repeat it.
        for (int s = 0; s < 50 && visited.Count < 4; s++)
        {
            Seconds(1f);
            for (int c = 0; c < 4; c++)
                if (Vector3.Distance(agent.Transform.Position with { Y = 0f }, SquareStroll.Corners[c]) < 1.2f && (visited.Count == 0 || visited[^1] != c))
                    visited.Add(c);
        }

        // Far beyond its 2 m stroll round home: round the whole square, in the planner's order.
        Assert.Equal(new[] { 0, 1, 2, 3 }, visited.Take(4));
        Assert.True(plan.Asked >= 4);
    }
}
