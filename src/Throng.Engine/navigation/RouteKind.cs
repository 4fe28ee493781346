namespace Throng.Engine.Navigation;

/// <summary>The kind of a route, as <see cref="RoutePlanner.Classify"/> finds it.</summary>
public enum RouteKind
{
    /// <summary>Nothing blocks the straight line.</summary>
    Straight,
    /// <summary>An end lies off the walkable ground: the route is the straight line, partly over blocked ground.</summary>
    OffGround,
    /// <summary>A building blocks the line: the route goes over the corners.</summary>
    Corners,
}
