namespace Throng.Desktop;

/// <summary>A queue of the left mouse button's presses and releases as they happened, beside the window's own state reads.</summary>
interface IButtonEvents
{
    /// <summary>Appends the changes that arrived since the last read (true: pressed), oldest first.</summary>
    void Read(List<bool> into);
}
