/*
 * Fills the progress bar by adding frame time to t, then Complete opens the next panel and closes
 * this one.
 */
using Throng.Engine.UI;
using Throng.Game.Data;

namespace Throng.Game.UI;

/// <summary>First screen: a progress bar that fills over a fixed time while the city loads, then the home screen.</summary>
public sealed class LoadingPanel : BasePanel, IUpdatable
{
    public Slider? slider;
    public float loadingTime = 5f;
    public PanelName openPanel = PanelName.HomePanel;
    public float t;
    public bool isShow = true;
    public Text? text_percent;

    public void Update()
    {
        // Once t has reached loadingTime this returns early, so Complete runs a single time.
        if (t >= loadingTime) return;
        // With loadingTime at 5, a t of 2.5 gives 0.5 and the label "50%".
        var progress = t / loadingTime;
        if (slider is not null) slider.Value = progress;
        if (text_percent is not null) text_percent.Value = $"{(int)(progress * 100)}%";
        t += Time.DeltaTime;
        if (t >= loadingTime) Complete();
    }

    void Complete()
    {
        if (slider is not null) slider.Value = 1f;
        UIPanelManager.Instance?.OpenPanel(openPanel, ["loading"]);
        var data = PlayerData.Instance;
        // A stored -1 becomes 0; any other value becomes 100.
        data.SetLoadingAdStatus(data.GetLoadingAdStatus() == -1 ? 0 : 100);
        if (isShow)
        {
            isShow = false;
            ClosePanel();
        }
    }
}
