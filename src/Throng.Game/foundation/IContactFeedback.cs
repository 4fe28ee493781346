namespace Throng.Game.Foundation;

/// <summary>Feedback for a contact of the player's crowd; sound and vibration each have their own.</summary>
public interface IContactFeedback
{
    void OnContact();
}
