namespace Throng.Engine;

/// <summary>Receives the changes of the transforms it watches, by the token it gave each.</summary>
internal interface ITransformWatcher
{
    void TransformChanged(int token, TransformChange change);
}
