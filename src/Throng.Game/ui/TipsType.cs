/*
 * Selects the buttons UITips shows: OK alone, or confirm with cancel.
 */
namespace Throng.Game.UI;

public enum TipsType { Ok = 0, SureCancel = 1 }
