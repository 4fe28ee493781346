/*
 * Answers of the dialog; UITips hands Sure or Cancel to its callback.
 */
namespace Throng.Game.UI;

public enum TipsBtnType { OK = 0, Cancel = 1, Sure = 2 }
