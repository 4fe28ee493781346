namespace Throng.Engine.UI;

/// <summary>A screen that reacts to the back key; return true when handled (handlers above it then get nothing).</summary>
public interface IBackHandler { bool OnBack(); }
