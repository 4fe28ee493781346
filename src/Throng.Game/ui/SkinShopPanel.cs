using System.Globalization;
using Throng.Engine.UI;
using Throng.Game.Content;
using Throng.Game.Crowd;
using Throng.Game.Data;
using Throng.Game.Foundation;
using Throng.Game.Match;
using Throng.Game.Services;

namespace Throng.Game.UI;

/// <summary>
/// The skin shop: every skin of the skin table as a tile, the chosen one previewed on the leader behind the menu
/// with the camera moved closer, how a locked skin is obtained with a progress bar, buying coin skins and wearing
/// owned ones. Camera and leader are given back when the shop is hidden.
/// </summary>
public sealed class SkinShopPanel : BasePanel
{
    public SkinItem? obj_item;
    public Text? text_describe, text_progress, text_buy, text_name;
    public Slider? slider_progress;
    public SceneObject? obj_use, obj_unuse;
    public Button? btn_buy, btn_use, btn_close;
    public CameraParamter cameraParamter = new() { zoom = 8f, yaw = 165, pitch = 28, acceleration = 40, speed = 60, angleSpeed = 240 };
    /// <summary>
    /// The camera view from before the shop opened; null when there is nothing to restore.
    /// </summary>
    public CameraParamter? saveCameraParamter;
    public List<int> allskin = [];
    /// <summary>
    /// Tile i shows row i of the skin table. Tiles are kept and refilled on later openings.
    /// </summary>
    public readonly List<SkinItem> allskinitem = [];
    /// <summary>
    /// chooseitem is the tile being previewed, oldchooseitem the one marked as worn; they differ
    /// while the player looks at other skins.
    /// </summary>
    public SkinItem? chooseitem, oldchooseitem;
    public SkinValue? skinval;

    /// <summary>The back key closes the shop, as its close button does.</summary>
    public SkinShopPanel() => closesOnBack = true;

    protected override void Awake()
    {
        btn_buy?.OnClick.AddListener(OnClickedBuy);
        btn_use?.OnClick.AddListener(OnClickedUse);
        btn_close?.OnClick.AddListener(ClosePanel);
    }

    protected override void OnEnable()
    {
        if (CameraControl.Instance is { } cam)
        {
            saveCameraParamter = cam.GetParamter();
            cam.SetParamter(cameraParamter);
            // The city's pedestrians walk round the previewed leader and the ground between it and the camera,
            // so nobody passes through the figure or in front of it.
            if (cam.target is { } leader)
            {
                var at = leader.Position with { Y = 0 };
                var eye = cam.DesiredPosition(leader.Position) with { Y = 0 };
                var half = System.Numerics.Vector3.Distance(at, eye) * 0.5f;
                KeepOutSpot.Of(Runtime.Current).Set((at + eye) * 0.5f, MathF.Max(KeepOutSpot.PreviewRadius, half + KeepOutSpot.PreviewRadius * 0.6f));
            }
        }
        // Method groups, not delegates kept in fields: a copy of the template would keep the template's.
        SkinItem.eventChooseSkin += Choose;
        PlayerData.Instance.eventUpdateSkinNum += UpdateSkinNum;
        MsgCenter.Instance.SendMsg(MsgType.ShopState, [true]);
    }

    protected override void OnDisable()
    {
        SkinItem.eventChooseSkin -= Choose;
        PlayerData.Instance.eventUpdateSkinNum -= UpdateSkinNum;
        chooseitem = null;
        if (saveCameraParamter is not null && CameraControl.Instance is { } cam) cam.SetParamter(saveCameraParamter);
        saveCameraParamter = null;
        KeepOutSpot.Of(Runtime.Current).Clear();
        MsgCenter.Instance.SendMsg(MsgType.ShopState, [false]);
        // Still listed as open: the scene is being torn down with the shop showing, and the leader goes with it.
        if (UIPanelManager.Instance?.openpanels.Contains(this) == true) return;
        MsgCenter.Instance.SendMsg(MsgType.UpdateSkin);
    }

    public override void OnOpenPanel(object[] obj)
    {
        obj_use?.SetActive(false);
        obj_unuse?.SetActive(false);
        btn_buy?.SceneObject.SetActive(false);
        btn_use?.SceneObject.SetActive(false);
        // Loads the owned ids before UpdateData, which chooses the worn tile and needs them for
        // its buttons and frame.
        UpdateSkinNum();
        UpdateData();
        // Going through text accepts the id as a number or as a string. If it does not parse or no
        // tile has it, the worn skin stays chosen.
        if (obj.Length > 0 && int.TryParse(Convert.ToString(obj[0], CultureInfo.InvariantCulture), NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
        {
            foreach (var item in allskinitem)
                if (item.skindata?.resid == id)
                {
                    Choose(item);
                    break;
                }
        }
        var data = PlayerData.Instance;
        Analytics.GameViewSkin(data.GetGoldNum(), data.GetPlayGameTimes() > 0);
        UiMotion.FadeIn(this);
    }

    public void UpdateSkinNum()
    {
        allskin = PlayerData.Instance.GetAllSkinHas();
        UpdateState();
    }

    /// <summary>
    /// Fills the tiles from the skin table and chooses the worn skin. It works from allskin as it
    /// stands; reloading that list is the job of UpdateSkinNum.
    /// </summary>
    public void UpdateData()
    {
        var worn = PlayerData.Instance.GetSkinIdx();
        var rows = ConfigControl.instance.SkinConf.GetAllValue();
        for (var i = 0; i < rows.Count; i++)
        {
            // A tile is copied from the template just when the row has none yet, so repeated calls
            // do not add duplicates.
            if (i >= allskinitem.Count)
            {
                if (obj_item is null) break;
                var template = obj_item.SceneObject;
                var copy = SceneObject.Instantiate(template, template.Transform.Parent);
                copy.Transform.LocalPosition = System.Numerics.Vector3.Zero;
                copy.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
                copy.Transform.LocalScale = System.Numerics.Vector3.One;
                copy.Name = "SkinItem" + rows[i].resid.ToString(CultureInfo.InvariantCulture);
                allskinitem.Add(copy.GetComponent<SkinItem>()!);
                copy.SetActive(true);
            }
            var tile = allskinitem[i];
            // First filled as not worn, which also clears a mark left from an earlier call; the
            // worn row is then filled again with the mark.
            tile.SetValue(rows[i], false);
            if (rows[i].resid == worn)
            {
                oldchooseitem = tile;
                tile.SetValue(rows[i], true);
                // The tile must know it is owned before it is chosen, so the right frame shows.
                tile.IsHave(allskin.Contains(rows[i].resid));
                Choose(tile);
            }
        }
        UpdateState();
        if (chooseitem is null)
        {
            obj_use?.SetActive(false);
            obj_unuse?.SetActive(false);
        }
    }

    public void UpdateState()
    {
        foreach (var item in allskinitem)
            if (item.skindata is { } row) item.IsHave(allskin.Contains(row.resid));
    }

    /// <summary>
    /// Previews a skin without wearing it: PlayerData is read here but not changed.
    /// </summary>
    void Choose(SkinItem item)
    {
        if (item.skindata is not { } row) return;
        skinval = row;
        var owned = allskin.Contains(row.resid);
        if (text_name is not null) text_name.Value = SkinName(row.resid);
        if (!owned)
        {
            var p = Progress(row);
            if (text_describe is not null) text_describe.Value = row.describe;
            if (text_progress is not null) text_progress.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", p, row.use);
            // 150 of 200 gives 0.75, and 250 of 200 is cut to 1 while the text still reads
            // "250/200". A threshold of 0 shows a full bar and avoids dividing by zero.
            if (slider_progress is not null) slider_progress.Value = row.use > 0 ? Math.Clamp((float)p / row.use, 0f, 1f) : 1f;
            if (text_buy is not null) text_buy.Value = string.Format(CultureInfo.InvariantCulture, "{0}", row.use);
        }
        btn_buy?.SceneObject.SetActive((SkinUnlockType)row.unlock == SkinUnlockType.Gold && !owned);
        // Splits into three cases: worn shows obj_use, owned but not worn shows btn_use, and not
        // owned shows obj_unuse, with btn_buy added for coin skins.
        var worn = owned && row.resid == PlayerData.Instance.GetSkinIdx();
        obj_use?.SetActive(worn);
        btn_use?.SceneObject.SetActive(owned && !worn);
        obj_unuse?.SetActive(!owned);
        if (chooseitem is not null && chooseitem != item) chooseitem.SetChoose(false);
        item.SetChoose(true);
        chooseitem = item;
        MsgCenter.Instance.SendMsg(MsgType.UpdateSkin, [row.resid]);
    }

    /// <summary>How far the player's records are towards a skin's threshold, by its unlock type.</summary>
    public static int Progress(SkinValue row)
    {
        var data = PlayerData.Instance;
        // A free skin returns its own threshold and so reads as complete. Coins are the present
        // balance, so that progress falls again after spending. An unknown unlock type counts as
        // 0.
        return (SkinUnlockType)row.unlock switch
        {
            SkinUnlockType.Free => row.use,
            SkinUnlockType.Gold => data.GetGoldNum(),
            SkinUnlockType.Login => data.GetContinueLogin(),
            SkinUnlockType.People => data.GetBestPeopleNum(),
            SkinUnlockType.Kill => data.GetBestKillNum(),
            SkinUnlockType.Level => data.GetPlayerLevel(),
            SkinUnlockType.Collect => data.GetSkinColloectNum(),
            _ => 0,
        };
    }

    public void OnClickedBuy()
    {
        // An owned skin is not sold again: the store would refuse it after the coins were taken.
        if (skinval is not { } row || (SkinUnlockType)row.unlock != SkinUnlockType.Gold || allskin.Contains(row.resid)) return;
        var data = PlayerData.Instance;
        var coins = data.GetGoldNum();
        var played = data.GetPlayGameTimes() > 0;
        bool paid;
        // The coins, the skin and the choice of it are stored in one transaction: a kill leaves all or none.
        using (data.Transaction())
        {
            paid = data.SetGoldNum(-row.use, false);
            if (paid)
            {
                data.BuySkin(row.resid);
                data.SetSkinIdx(row.resid);
            }
        }
        if (paid)
        {
            Analytics.GameRoleEvent(coins, row.resid, "money");
            Alert("Purchase success");
            UpdateData();
            Analytics.GameBuySkin(true, coins, played);
            Runtime.Current.GetService<ScreenLog>().Bought(row.resid, row.use);
        }
        else
        {
            Alert("Gold coins are not enough");
            Analytics.GameBuySkin(false, coins, played);
        }
    }

    /// <summary>
    /// Choose shows btn_use for an owned skin that is not worn, so this goes straight to moving the
    /// worn mark.
    /// </summary>
    public void OnClickedUse()
    {
        if (chooseitem is not { skindata: { } row } item) return;
        // The old mark is removed before the new one is set, so the tile ends up marked even if
        // both are the same.
        oldchooseitem?.SetUse(false);
        item.SetUse(true);
        oldchooseitem = item;
        obj_use?.SetActive(true);
        btn_use?.SceneObject.SetActive(false);
        // Stored before the message goes out without an id, so a listener that looks up the worn
        // skin finds the new one.
        PlayerData.Instance.SetSkinIdx(row.resid);
        MsgCenter.Instance.SendMsg(MsgType.UpdateSkin);
    }

    static void Alert(string text) => UIPanelManager.Instance?.OpenPanel(PanelName.Alert, [text]);

    /// <summary>The display name of a skin: the name of its body's look.</summary>
    public static string SkinName(int resid) => BodyLooks.For(resid).Name;
}
