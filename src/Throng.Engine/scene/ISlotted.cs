namespace Throng.Engine;

/// <summary>An item of a <see cref="SlotList{T}"/>: its index there, −1 while it is not listed. A clone starts unlisted.</summary>
public interface ISlotted
{
    int Slot { get; set; }
}
