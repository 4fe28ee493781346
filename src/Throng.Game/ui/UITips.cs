/*
 * Asks the player a question and reports the answer through func. Awake wires the buttons once,
 * and OnOpenTipsPanel sets the buttons, text and callback anew for each question. Sure and Cancel
 * invoke func and then close the panel, while OK only closes it.
 */
using Throng.Engine.UI;

namespace Throng.Game.UI;

/// <summary>Confirmation dialog: a question with OK, or with confirm and cancel; the pending callback hears the choice.</summary>
public sealed class UITips : BasePanel
{
    public Text? text_tips;
    public Button? btn_sure;
    public Button? btn_cancle;
    public Button? btn_ok;
    public Action<TipsBtnType>? func;
    /// <summary>
    /// Lower than the 100 of UIAlertPanel, so messages draw over an open dialog.
    /// </summary>
    public int sortingOrder = 90;

    public UITips() => closesOnBack = true;

    /// <summary>The back key answers the dialog as its cancel button does (or its OK button when that is the only one).</summary>
    public override void OnBack()
    {
        // ShowBtnType leaves the cancel button active only for SureCancel, so its own active flag
        // tells which kind of question is showing.
        if (btn_cancle is { } cancel && cancel.SceneObject.ActiveSelf) OnClickedCancel();
        else OnClickedOk();
    }

    protected override void Awake()
    {
        btn_sure?.OnClick.AddListener(OnClickedSure);
        btn_cancle?.OnClick.AddListener(OnClickedCancel);
        btn_ok?.OnClick.AddListener(OnClickedOk);
    }

    protected override void Start()
    {
        if (GetComponentInChildren<Canvas>(includeInactive: true) is { } canvas)
        {
            canvas.OverrideSorting = true;
            canvas.SortingOrder = sortingOrder;
        }
    }

    /// <summary>
    /// UIPanelManager shows the panel first and then calls this, so the content is filled in after
    /// the open hook has run. The new callback replaces the previous one, and null means nobody is
    /// told.
    /// </summary>
    public void OnOpenTipsPanel(TipsType type, Action<TipsBtnType>? callback, string content)
    {
        ShowBtnType(type);
        if (text_tips is not null) text_tips.Value = content;
        func = callback;
    }

    public void ShowBtnType(TipsType type)
    {
        switch (type)
        {
            case TipsType.Ok:
                btn_ok?.SceneObject.SetActive(true);
                btn_cancle?.SceneObject.SetActive(false);
                btn_sure?.SceneObject.SetActive(false);
                break;
            case TipsType.SureCancel:
                btn_ok?.SceneObject.SetActive(false);
                btn_cancle?.SceneObject.SetActive(true);
                btn_sure?.SceneObject.SetActive(true);
                break;
        }
    }

    public void OnClickedSure()
    {
        func?.Invoke(TipsBtnType.Sure);
        ClosePanel();
    }

    public void OnClickedCancel()
    {
        func?.Invoke(TipsBtnType.Cancel);
        ClosePanel();
    }

    public void OnClickedOk() => ClosePanel();
}
