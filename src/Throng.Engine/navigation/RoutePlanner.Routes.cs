using System.Numerics;

namespace Throng.Engine.Navigation;

/// <summary>Routes over the corners: goal trees (kept for recent goals) and the route from a point over one.</summary>
public sealed partial class RoutePlanner
{
    /// <summary>
    /// Writes the route from→to into points (both ends included). False when it does not reach the goal over
    /// walkable ground (an end off it, or no corner leads there): it then heads straight for the goal.
    /// </summary>
    public bool Plan(Vector3 from, Vector3 to, List<Vector3> points)
    {
        points.Clear();
        points.Add(from);
        var kind = Classify(from, to, own);
        if (kind != RouteKind.Corners)
        {
            points.Add(to);
            return kind == RouteKind.Straight;
        }
        var tree = TreeFor(new Vector2(to.X, to.Z), NextBatch(), out var build);
        if (build) BuildTree(tree, own);
        return Route(from, to, tree, points, own) >= 0;
    }

    /// <summary>
    /// False when the route is the straight line. From or to a point inside a building (a body pushed there, a
    /// corner cut) no corner route exists either: head straight and let the physics world slide the body along the walls.
    /// </summary>
    public bool NeedsRoute(Vector3 from, Vector3 to, RouteScratch s) => Classify(from, to, s) == RouteKind.Corners;

    /// <summary>What the route from→to is: straight, straight through blocked ground (an end off the walkable ground), or over the corners.</summary>
    public RouteKind Classify(Vector3 from, Vector3 to, RouteScratch s)
    {
        if (!hasArea || nodes.Length == 0) return RouteKind.Straight;
        var a = new Vector2(from.X, from.Z);
        var b = new Vector2(to.X, to.Z);
        if (!Walkable(a) || !Walkable(b)) return RouteKind.OffGround;
        return Clear(a, b, s) ? RouteKind.Straight : RouteKind.Corners;
    }

    /// <summary>Completes a route that starts with from in points, over the goal's built tree.</summary>
    /// <param name="hint">A corner that is likely the answer (the choice of a member standing close by), or -1.</param>
    /// <returns>The first corner of the route, or -1 when none in sight leads to the goal.</returns>
    public int Route(Vector3 from, Vector3 to, GoalTree tree, List<Vector3> points, RouteScratch s, int hint = -1)
    {
        var a = new Vector2(from.X, from.Z);
        var n = nodes.Length;
        s.Fit(holes.Length, n);
        var cost = s.cost;
        var dist = tree.Dist;
        // Candidates: every corner that leads to the goal. A hint in sight bounds the answer's cost, so only corners
        // that can come under that bound (with a margin for rounding) are candidates: nearest to the goal first,
        // they end at the first corner whose own distance to the goal is already over it.
        var bound = float.PositiveInfinity;
        if ((uint)hint < (uint)n && !float.IsPositiveInfinity(dist[hint]) && Clear(a, nodes[hint], s))
            bound = (Vector2.Distance(a, nodes[hint]) + dist[hint]) * (1f + 1e-5f) + 1e-4f;
        var candidates = s.candidates;
        var count = 0;
        for (var q = 0; q < tree.Reachable; q++)
        {
            var i = tree.ByDist[q];
            var rest = dist[i];
            if (rest > bound) break;
            var reach = bound - rest;
            if (Vector2.DistanceSquared(a, nodes[i]) > reach * reach) continue;
            cost[i] = Vector2.Distance(a, nodes[i]) + rest;
            candidates[count++] = i;
        }
        // The cheapest candidate in sight, ties to the lowest index: try them cheapest first.
        var first = -1;
        while (true)
        {
            var pick = -1;
            var m = -1;
            var best = float.PositiveInfinity;
            for (var c = 0; c < count; c++)
            {
                var i = candidates[c];
                if (cost[i] < best || (cost[i] == best && i < m)) { best = cost[i]; m = i; pick = c; }
            }
            if (m < 0) break;
            if (Clear(a, nodes[m], s))
            {
                first = m;
                break;
            }
            candidates[pick] = candidates[--count];
        }
        // The chain ends at a corner in sight of the goal; n steps bound it whatever the rounding.
        for (int k = first, steps = 0; k >= 0 && steps < n; k = tree.Next[k], steps++) points.Add(new Vector3(nodes[k].X, 0, nodes[k].Y));
        points.Add(to); // unreachable (first = -1): head straight and let the bodies slide along walls
        return first;
    }

    const int KeptTrees = 16;
    GoalTree[] trees = [];
    int treeCount;
    int batch;
    long uses;

    /// <summary>Opens a batch: trees handed out in it are not reused for another goal until the next one.</summary>
    public int NextBatch() => ++batch;

    /// <summary>
    /// The tree of a goal: a kept one, or (build true) a slot for it that the caller builds with <see cref="BuildTree"/>
    /// before routing over it. The least recently used tree not handed out in this batch makes room.
    /// </summary>
    public GoalTree TreeFor(Vector2 goal, int batch, out bool build)
    {
        var n = nodes.Length;
        if (trees.Length == 0 || trees[0].Dist.Length != n)
        {
            trees = new GoalTree[KeptTrees];
            treeCount = 0;
        }
        GoalTree? victim = null;
        for (var i = 0; i < treeCount; i++)
        {
            var t = trees[i];
            if (t.Goal == goal && (t.Ready || t.Batch == batch))
            {
                t.Batch = batch;
                t.LastUsed = ++uses;
                build = false;
                return t;
            }
            if (t.Batch != batch && (victim is null || t.LastUsed < victim.LastUsed)) victim = t;
        }
        if (victim is null || treeCount < trees.Length)
        {
            if (treeCount == trees.Length) Array.Resize(ref trees, treeCount * 2);
            victim = trees[treeCount++] = new GoalTree(n);
        }
        victim.Goal = goal;
        victim.Ready = false;
        victim.Batch = batch;
        victim.LastUsed = ++uses;
        build = true;
        return victim;
    }

    /// <summary>Fills the tree of its goal; touches nothing shared, so trees of different goals build in parallel.</summary>
    public void BuildTree(GoalTree tree, RouteScratch s)
    {
        var n = nodes.Length;
        s.Fit(holes.Length, n);
        var goal = tree.Goal;
        var dist = tree.Dist;
        var next = tree.Next;
        if (allPairs)
        {
            // Best exit corner in sight of the goal for every corner, over the all-pairs distances.
            var exit = s.exit;
            Array.Fill(dist, float.PositiveInfinity, 0, n);
            Array.Fill(exit, -1, 0, n);
            for (var j = 0; j < n; j++)
            {
                if (!Clear(nodes[j], goal, s)) continue;
                var e = Vector2.Distance(nodes[j], goal);
                var row = j * n;
                for (var i = 0; i < n; i++)
                {
                    var c = between[row + i] + e;
                    if (c < dist[i]) { dist[i] = c; exit[i] = j; }
                }
            }
            for (var i = 0; i < n; i++)
                next[i] = exit[i] < 0 || exit[i] == i ? -1 : toward[i * n + exit[i]];
            Finish(tree, s);
            return;
        }
        // Dijkstra from the goal over the visibility graph of the corners.
        var done = s.done;
        for (var i = 0; i < n; i++)
        {
            dist[i] = Clear(nodes[i], goal, s) ? Vector2.Distance(nodes[i], goal) : float.PositiveInfinity;
            next[i] = -1;
            done[i] = false;
        }
        while (true)
        {
            var u = -1;
            var du = float.PositiveInfinity;
            for (var i = 0; i < n; i++)
                if (!done[i] && dist[i] < du) { du = dist[i]; u = i; }
            if (u < 0) break;
            done[u] = true;
            var row = u * n;
            for (var v = 0; v < n; v++)
            {
                if (done[v] || !visible[row + v]) continue;
                var alt = du + Vector2.Distance(nodes[u], nodes[v]);
                if (alt < dist[v]) { dist[v] = alt; next[v] = u; }
            }
        }
        Finish(tree, s);
    }

    void Finish(GoalTree tree, RouteScratch s)
    {
        var dist = tree.Dist;
        var order = tree.ByDist;
        var keys = s.keys;
        var count = 0;
        for (var i = 0; i < nodes.Length; i++)
        {
            if (float.IsPositiveInfinity(dist[i])) continue;
            keys[count] = dist[i];
            order[count++] = i;
        }
        Array.Sort(keys, order, 0, count);
        tree.Reachable = count;
        tree.Ready = true;
    }
}
