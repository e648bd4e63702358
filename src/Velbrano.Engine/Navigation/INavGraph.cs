namespace Velbrano.Engine.Navigation;

/// <summary>A graph <see cref="NavSearch"/> finds paths over: a walkable grid's cells, a town's roads.</summary>
public interface INavGraph
{
    /// <summary>Number of nodes (they are numbered from 0).</summary>
    int NodeCount { get; }

    /// <summary>
    /// Writes the nodes one move away from <paramref name="node"/> that an agent of
    /// <paramref name="radius"/> can take, with the cost of each move, and returns how many
    /// (at most <see cref="MaxNeighbours"/>).
    /// </summary>
    int Neighbours(int node, float radius, Span<int> nodes, Span<float> costs);

    /// <summary>Most neighbours a node has.</summary>
    int MaxNeighbours { get; }

    /// <summary>A cost from one node to another that is never more than the cheapest path's.</summary>
    float Estimate(int from, int to);
}
