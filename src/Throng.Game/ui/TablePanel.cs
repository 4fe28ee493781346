using System.Globalization;
using System.Numerics;
using Throng.Engine.Tweening;
using Throng.Engine.UI;
using Throng.Game.Content;
using Throng.Game.Data;
using Throng.Game.Foundation;
using Throng.Game.Services;

namespace Throng.Game.UI;

/// <summary>
/// The lucky wheel: eight prize segments and, in the free mode, a free spin whose cooldown lengthens with each
/// free spin and a chest button that spins for a rewarded video while it cools down; in the video mode (the end
/// screen's chest) it spins at once with its own prize list. A spin lands on a random segment and opens the prize
/// notice with it.
/// </summary>
public sealed class TablePanel : BasePanel, IUpdatable
{
    public const string ChestVideo = "gi_chest_home";

    public int num = 8;
    public int cyclesNum = 3;
    public float duration = 4f;
    public Transform? wheelNode;
    public Transform? items;
    public Button? wheelBtn;
    public Button? button_ad;
    public Text? text_time;
    public SceneObject? obj_close;
    public SceneObject? obj_bg;
    public Button? btn_close;
    public List<string> config = [];
    public List<string> config2 = [];
    public List<Sprite?> sprites = [];
    public float last;
    public string mode = "";
    public List<string> currConfig = [];
    public bool isPause = true;
    public int rotNum;
    public float lastTime = -2f;

    bool VideoMode => mode == "ad";

    /// <summary>The back key closes the wheel as its close button does: only while it stands still.</summary>
    public TablePanel() => closesOnBack = true;

    /// <summary>A chest video's answer is on its way: the spin it pays for must find the wheel open.</summary>
    bool videoPending;

    bool spinPaidByVideo;

    public override bool WaitingOnAd => videoPending || base.WaitingOnAd;

    protected override void Awake()
    {
        wheelBtn?.OnClick.AddListener(OnClickedRotate);
        button_ad?.OnClick.AddListener(OnClickedAd);
        btn_close?.OnClick.AddListener(ClosePanel);
    }

    public override void OnOpenPanel(object[] obj)
    {
        mode = obj.Length > 0 && obj[0] is "ad" ? "ad" : "";
        if (VideoMode)
        {
            obj_bg?.SetActive(true);
            wheelBtn?.SceneObject.SetActive(false);
            if (text_time is not null) text_time.Value = "";
            currConfig = config2;
        }
        else
        {
            obj_bg?.SetActive(false);
            wheelBtn?.SceneObject.SetActive(AwardTip.Instance.GetNextTime() <= 0);
            currConfig = config;
        }
        button_ad?.SceneObject.SetActive(false);
        isPause = true;
        lastTime = -2f;
        LabelSegments();
        UiMotion.FadeIn(this);
        if (VideoMode) Rotate();
        AD.Instance?.LoadVideo(ChestVideo);
    }

    void LabelSegments()
    {
        if (items is null) return;
        var children = items.Children;
        for (var i = 0; i < children.Count && i < currConfig.Count; i++)
        {
            var fields = currConfig[i].Split('#');
            var child = children[i];
            if (child.SceneObject.GetComponentInChildren<Text>() is { } text) text.Value = fields.Length > 1 ? fields[1] : "";
            var k = fields.Length > 2 && int.TryParse(fields[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : -1;
            if (k >= 0 && k < sprites.Count)
            {
                if (child.SceneObject.GetComponentInChildren<Image>() is { } image) image.Sprite = sprites[k];
            }
            else
            {
                Log.Error("转盘资源不存在", "ui");
            }
        }
    }

    /// <summary>The angle the wheel turns to so that segment <paramref name="index"/> stops under the pointer.</summary>
    public static float TargetAngle(int index, int num, int cyclesNum, float last) => cyclesNum * 360 + index * (360 / num) - last;

    /// <summary>Spins to a random segment; does nothing while a spin is running.</summary>
    public void Rotate() => Rotate(null);

    /// <summary>Spins <paramref name="step"/> segments on from the last prize (a random step when null).</summary>
    public void Rotate(int? step) => Rotate(step, paidByVideo: false);

    /// <summary>
    /// A spin the chest video paid for never counts as the free spin, even when the free one came due while the
    /// video played: that one stays for the player.
    /// </summary>
    void Rotate(int? step, bool paidByVideo)
    {
        if (!isPause || num <= 0) return;
        spinPaidByVideo = paidByVideo;
        Analytics.GameWheelSpan(PlayerData.Instance.GetGoldNum());
        isPause = false;
        var a = step ?? UniformRandom.Screens.Range(0, num);
        rotNum = (rotNum + a) % num;
        var target = TargetAngle(rotNum, num, cyclesNum, last);
        if (wheelNode is null)
        {
            OnComplate();
            return;
        }
        Tweens.Kill(wheelNode);
        wheelNode.LocalRotateTo(new Vector3(0, 0, target), duration, RotateMode.Beyond360).SetEase(Ease.OutQuad).OnComplete(OnComplate);
    }

    void OnComplate()
    {
        if (!VideoMode && !spinPaidByVideo) AwardTip.Instance.AwardSucces();
        isPause = true;
        if (rotNum >= currConfig.Count)
        {
            Log.Error($"TablePanel: no prize entry for segment {rotNum}", "ui");
            return;
        }
        var entry = currConfig[rotNum];
        var fields = entry.Split('#');
        var k = fields.Length > 2 && int.TryParse(fields[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : -1;
        if (VideoMode)
            Analytics.GameStartOverSpanGot(fields.Length > 1 && int.TryParse(fields[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var amount) ? amount : 0);
        object sprite = k >= 0 && k < sprites.Count && sprites[k] is { } s ? s : "";
        UIPanelManager.Instance?.OpenPanel(PanelName.GivePanel, [entry, sprite]);
    }

    public void OnClickedRotate()
    {
        wheelBtn?.SceneObject.SetActive(false);
        Rotate();
    }

    public void OnClickedAd()
    {
        if (AD.Instance is not { } ad) return;
        button_ad?.SceneObject.SetActive(false);
        videoPending = true;
        // The prize comes from the free list; the cooldown is not advanced, as no free spin was due.
        ad.ShowVideo(ChestVideo, ok =>
        {
            videoPending = false;
            if (ok && IsAlive && SceneObject.ActiveInHierarchy) Rotate(null, paidByVideo: true);
        });
    }

    /// <summary>Closes only while the wheel stands still.</summary>
    public override void ClosePanel()
    {
        if (isPause) base.ClosePanel();
    }

    protected override void OnDisable() => MsgCenter.Instance.SendMsg(MsgType.TableState, [false, "table"]);

    public void Update()
    {
        if (obj_close is not null && obj_close.ActiveSelf != isPause) obj_close.SetActive(isPause);
        if (VideoMode) return;
        var wheelShown = wheelBtn is { SceneObject.ActiveSelf: true };
        if (button_ad is not null)
        {
            var offer = isPause && !wheelShown && !videoPending && (AD.Instance?.CanVideoAd(ChestVideo) ?? false);
            if (button_ad.SceneObject.ActiveSelf != offer) button_ad.SceneObject.SetActive(offer);
        }
        var tip = AwardTip.Instance;
        if (isPause && tip.GetNextTime() <= 0 && wheelBtn is not null && !wheelShown)
        {
            wheelBtn.SceneObject.SetActive(true);
            button_ad?.SceneObject.SetActive(false);
        }
        if (!isPause)
        {
            if (wheelShown) wheelBtn!.SceneObject.SetActive(false);
            if (button_ad is { SceneObject.ActiveSelf: true }) button_ad.SceneObject.SetActive(false);
        }
        var now = Time.Seconds;
        if (now - lastTime < 1f) return;
        lastTime = now;
        var n = tip.GetNextTime();
        if (text_time is not null) text_time.Value = n <= 0 ? "" : HomePanel.WheelLabel(n);
    }
}
