namespace Throng.Game.Match;

/// <summary>Event cells by name, each with actions run once and actions run every time; animation clips call it by name.</summary>
public sealed class AnimatorEventManager : AnimationEventManager
{
    sealed class Cell(string name)
    {
        public readonly string Name = name;
        public readonly List<Action> Once = [], General = [];
    }

    readonly List<Cell> cells = [];

    /// <summary>A copy starts with the same actions in cells of its own: registering on it leaves the source alone.</summary>
    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        for (var i = 0; i < cells.Count; i++)
        {
            var from = cells[i];
            var own = new Cell(from.Name);
            own.Once.AddRange(from.Once);
            own.General.AddRange(from.General);
            cells[i] = own;
        }
    }

    Cell? Get(string name, bool create)
    {
        foreach (var c in cells)
            if (c.Name == name) return c;
        // A null or empty name gets no cell, so registering under it silently does nothing.
        if (!create || string.IsNullOrEmpty(name)) return null;
        var cell = new Cell(name);
        cells.Add(cell);
        return cell;
    }

    public override void AddGeneralEvent(string name, Action action) => Get(name, true)?.General.Add(action);

    public override void AddOnceEvent(string name, Action action) => Get(name, true)?.Once.Add(action);

    public override void RemoveEvent(string name, Action action)
    {
        if (Get(name, false) is not { } cell) return;
        // Takes out one entry per list: an action added twice to a list stays there once.
        cell.Once.Remove(action);
        cell.General.Remove(action);
    }

    public override void AnimationStringEvent(string name)
    {
        // An event raised while disabled is dropped, but its one-time actions stay registered.
        if (!Enabled) return;
        foreach (var cell in cells)
        {
            if (cell.Name != name) continue;
            var once = cell.Once.ToArray();
            // Cleared before the calls, so an action that registers itself again waits for the
            // next event.
            cell.Once.Clear();
            foreach (var a in once) a();
            // Copied after the one-time calls, so a lasting action they add under this name runs
            // now.
            foreach (var a in cell.General.ToArray()) a();
        }
    }
}
