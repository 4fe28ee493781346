/*
 * Drives three boost items through one cycle: a click spends stock or, with none left, coins, then
 * marks the boost in PlayerData, broadcasts a message and redraws. Bind must run before OnEnable,
 * since buttons that are still null get no handler. RefreshBuffInfo reads the stock counts into
 * fields and calls Show, while Update polls video availability each frame and calls Show with the
 * counts already held. A rewarded video only adds stock; arming still takes a click on the item.
 */
using Throng.Engine.UI;
using Throng.Game.Data;
using Throng.Game.Foundation;
using Throng.Game.Services;

namespace Throng.Game.UI;

/// <summary>
/// The boost item bar of the home screen: speed, magnet and extra people, each armed once per match by stock or
/// by coins, and each restocked by a rewarded video. Its objects are found by name under the home panel.
/// </summary>
public sealed class ItemSystem
{
    public Button? speedBtn, magneticBtn, addPeopleBtn;
    public Text? text_speed, text_magnetic, text_add_people;
    public SceneObject? goldSpeed, goldMagnetic, goldAddPeople;
    public SceneObject? speedUseState, magneticUseState, addPeopleUseState;
    public SceneObject? buffSpeed, buffmagnetic;
    public Button? adSpeed, adMagnetic, adAddPeople;
    public bool isSpeedAdReady, isMagneticAdReady, isAddPeopleAdReady;
    public Sprite? selectSprite, noSelectSprite;

    /// <summary>Finds the bar's objects by their names under the panel.</summary>
    public void Bind(Transform root)
    {
        // Both lookups give null for a name that isn't found, and later uses check for null, so a
        // panel lacking some objects still works with the rest.
        T? C<T>(string name) where T : class => root.FindDeep(name)?.SceneObject.GetComponent<T>();
        SceneObject? O(string name) => root.FindDeep(name)?.SceneObject;
        speedBtn = C<Button>("speedBtn"); magneticBtn = C<Button>("magneticBtn"); addPeopleBtn = C<Button>("addPeopleBtn");
        text_speed = C<Text>("text_speed"); text_magnetic = C<Text>("text_magnetic"); text_add_people = C<Text>("text_add_people");
        goldSpeed = O("goldSpeed"); goldMagnetic = O("goldMagnetic"); goldAddPeople = O("goldAddPeople");
        speedUseState = O("speedUseState"); magneticUseState = O("magneticUseState"); addPeopleUseState = O("addPeopleUseState");
        buffSpeed = O("buffSpeed"); buffmagnetic = O("buffmagnetic");
        adSpeed = C<Button>("adSpeed"); adMagnetic = C<Button>("adMagnetic"); adAddPeople = C<Button>("adAddPeople");
    }

    public void OnEnable()
    {
        Rebind(speedBtn, OnClickTurbo);
        Rebind(magneticBtn, OnClickMagnetic);
        Rebind(addPeopleBtn, OnClickAddPeople);
        Rebind(adSpeed, OnClickTurboAdBtn);
        Rebind(adMagnetic, OnClickMagneticAdBtn);
        Rebind(adAddPeople, OnClickAddPeopleAdBtn);
        RefreshBuffInfo();
    }

    static void Rebind(Button? button, Action handler)
    {
        if (button is null) return;
        // Clearing first keeps one handler per button however often the bar is enabled; with two,
        // one click would run the purchase or use path twice. It also drops listeners added
        // elsewhere.
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(handler);
    }

    public void Update()
    {
        var ad = AD.Instance;
        // Without an ad service the flags are false, and Show then hides the video buttons.
        isSpeedAdReady = ad?.CanVideoAd("gi_speed_home") ?? false;
        isMagneticAdReady = ad?.CanVideoAd("gi_magnet_home") ?? false;
        isAddPeopleAdReady = ad?.CanVideoAd("gi_Addpeople_home") ?? false;
        // Stock counts change only through this bar's actions and the screens that cover home, which re-read
        // them; each store read costs a query, so the per-frame refresh shows the counts last read.
        Show();
    }

    static PlayerData Data => PlayerData.Instance;

    /// <summary>
    /// Tells the player the outcome and takes the coins only when the balance covers the price; a
    /// balance equal to the price is enough. The caller arms the item, and must do so only on true.
    /// </summary>
    public bool BuyBuff(int price)
    {
        if (Data.GetGoldNum() < price)
        {
            Alert("Shortage of gold coins");
            return false;
        }
        Alert("Purchase success");
        // The price goes in negated, as a change to the balance rather than a new total.
        Data.SetGoldNum(-price, false);
        return true;
    }

    public void OnClickTurbo()
    {
        // Read before anything is spent, so the use event reports the stock before the click: with
        // 3 held, the event carries 3 and 2 remain.
        var n = Data.GetSpeedTimes();
        // Checked ahead of both payment paths, so clicking an armed item costs neither stock nor
        // coins.
        if (Data.speedBuffUseFlag) { Alert("Props have been used"); return; }
        if (n <= 0)
        {
            var price = Price(goldSpeed);
            // Taken before BuyBuff, so the purchase report carries the balance the player had when
            // deciding, whereas AddEvent reads the balance after payment.
            var coins = Data.GetGoldNum();
            var ok = BuyBuff(price);
            if (ok)
            {
                Data.speedBuffUseFlag = true;
                MsgCenter.Instance.SendMsg(MsgType.UseBuff, ["speed"]);
                // Has to follow the flag change, because Show picks the armed look and hides the
                // price from that flag.
                RefreshBuffInfo();
                AddEvent("game_speed_coi_get", 0);
            }
            // Reached for refused purchases too, with ok telling them apart.
            Analytics.GameBuySpeed(Data.GetPlayGameTimes() > 0, ok, coins);
            return;
        }
        Data.speedBuffUseFlag = true;
        Data.AddSpeedTimes(-1);
        MsgCenter.Instance.SendMsg(MsgType.UseBuff, ["speed"]);
        RefreshBuffInfo();
        AddEvent("game_speed_use_click", n);
    }

    /// <summary>
    /// Follows the same order as OnClickTurbo, with the magnet's own flag, stock, price and events.
    /// </summary>
    public void OnClickMagnetic()
    {
        var n = Data.GetMagneticTimes();
        if (Data.magneticBuffUseFlag) { Alert("Props have been used"); return; }
        if (n <= 0)
        {
            var price = Price(goldMagnetic);
            var coins = Data.GetGoldNum();
            var ok = BuyBuff(price);
            if (ok)
            {
                Data.magneticBuffUseFlag = true;
                MsgCenter.Instance.SendMsg(MsgType.UseBuff, ["magnetic"]);
                RefreshBuffInfo();
                AddEvent("game_range_coi_get", 0);
            }
            Analytics.GameBuyRange(Data.GetPlayGameTimes() > 0, ok, coins);
            return;
        }
        Data.magneticBuffUseFlag = true;
        Data.AddMagneticTimes(-1);
        MsgCenter.Instance.SendMsg(MsgType.UseBuff, ["magnetic"]);
        RefreshBuffInfo();
        AddEvent("game_range_use_click", n);
    }

    public void OnClickAddPeople()
    {
        var n = Data.GetAddPeopleTimes();
        // This item has no flag: a positive count of extra people means it is armed. One use lifts
        // 0 to 10, which blocks the next click here.
        if (Data.adAddMember > 0) { Alert("Props have been used"); return; }
        string eventName;
        int itemNum;
        if (n <= 0)
        {
            if (!BuyBuff(Price(goldAddPeople))) return;
            Data.adAddMember += 10;
            (eventName, itemNum) = ("game_people_coi_get", 0);
        }
        else
        {
            Data.adAddMember += 10;
            Data.AddAddPeopleTimes(-1);
            (eventName, itemNum) = ("game_people_use_click", n);
        }
        // Sends the total of extra people, not the amount just added.
        MsgCenter.Instance.SendMsg(MsgType.UpdateMember, [Data.adAddMember]);
        RefreshBuffInfo();
        AddEvent(eventName, itemNum);
    }

    public void OnClickTurboAdBtn() => ShowVideo(adSpeed, "gi_speed_home", () =>
    {
        Data.AddSpeedTimes(1);
        RefreshBuffInfo();
        AddEvent("game_speed_vid_get", 0);
    });

    public void OnClickMagneticAdBtn() => ShowVideo(adMagnetic, "gi_magnet_home", () =>
    {
        Data.AddMagneticTimes(1);
        RefreshBuffInfo();
        AddEvent("game_range_vid_get", 0);
    });

    public void OnClickAddPeopleAdBtn() => ShowVideo(adAddPeople, "gi_Addpeople_home", () =>
    {
        // Reports the ad count as it stood before this video, so it must stay ahead of the
        // increment below.
        Analytics.GamelevelBox(Data.GetAdTimes());
        // Groups the stock and ad count writes, so that the reward and its count are stored
        // together.
        using (Data.Transaction())
        {
            Data.AddAddPeopleTimes(1);
            Data.SetAdTimes(Data.GetAdTimes() + 1);
        }
        RefreshBuffInfo();
    });

    static void ShowVideo(Button? button, string placement, Action rewarded)
    {
        // Disabled until the video reports back, so a second click can't request another; the
        // callback enables it again whether or not a reward was earned.
        if (button is not null) button.Interactable = false;
        if (AD.Instance is not { } ad)
        {
            if (button is not null) button.Interactable = true;
            return;
        }
        ad.ShowVideo(placement, ok =>
        {
            if (button is not null) button.Interactable = true;
            if (ok) rewarded();
        });
    }

    /// <summary>
    /// Stock counts as last read by RefreshBuffInfo; code that changes stock must call it, or Show
    /// keeps drawing the old numbers.
    /// </summary>
    int speed, magnet, people;

    /// <summary>Re-reads the stock counts and shows the bar.</summary>
    public void RefreshBuffInfo()
    {
        var data = Data;
        speed = data.GetSpeedTimes();
        magnet = data.GetMagneticTimes();
        people = data.GetAddPeopleTimes();
        Show();
    }

    void Show()
    {
        var data = Data;

        if (data.magneticBuffUseFlag)
        {
            SetItem(magneticBtn, magneticUseState, buffmagnetic, armed: true);
            goldMagnetic?.SetActive(false);
        }
        else
        {
            SetItem(magneticBtn, magneticUseState, buffmagnetic, armed: false);
            // The price appears only when a click would cost coins: not armed and no stock left.
            // The other two items follow the same rule.
            goldMagnetic?.SetActive(magnet <= 0);
        }
        SetStock(text_magnetic, magnet, ref shownMagnet);

        SetItem(speedBtn, speedUseState, buffSpeed, data.speedBuffUseFlag);
        goldSpeed?.SetActive(!data.speedBuffUseFlag && speed <= 0);
        SetStock(text_speed, speed, ref shownSpeed);

        var added = data.adAddMember > 0;
        SetItem(addPeopleBtn, addPeopleUseState, null, added);
        goldAddPeople?.SetActive(!added && people <= 0);
        SetStock(text_add_people, people, ref shownPeople);

        adSpeed?.SceneObject.SetActive(isSpeedAdReady);
        adMagnetic?.SceneObject.SetActive(isMagneticAdReady);
        adAddPeople?.SceneObject.SetActive(isAddPeopleAdReady);
    }

    void SetItem(Button? button, SceneObject? useState, SceneObject? armedIcon, bool armed)
    {
        useState?.SetActive(armed);
        armedIcon?.SetActive(armed);
        // If the sprite for the wanted state is unset, the button keeps its current image.
        if (button?.GetComponent<Image>() is { } image && (armed ? selectSprite : noSelectSprite) is { } sprite) image.Sprite = sprite;
    }

    /// <summary>
    /// Starts at -1, which no clamped stock can equal, so the first call writes the label even for
    /// a stock of 0.
    /// </summary>
    int shownSpeed = -1, shownMagnet = -1, shownPeople = -1;

    /// <summary>Sets a stock label, only when its number changed (no text built per frame).</summary>
    static void SetStock(Text? text, int stock, ref int shown)
    {
        // Negative stock counts as 0, and 0 is shown as an empty label.
        if (stock <= 0) stock = 0;
        if (stock == shown) return;
        shown = stock;
        if (text is not null) text.Value = stock > 0 ? stock.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
    }

    /// <summary>The price written in the price object's child text.</summary>
    static int Price(SceneObject? priceObject)
    {
        var text = priceObject?.GetComponentInChildren<Text>(includeInactive: true)?.Value ?? "";
        // Accepts surrounding spaces but no separators or negatives: " 200 " gives 200, while
        // "1,000" and "-5" fall through to the error.
        if (int.TryParse(text.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var p) && p >= 0) return p;
        // An unreadable price never makes an item free.
        Log.Error($"Item price '{text}' is not a number; the item cannot be bought", "ui");
        // BuyBuff refuses any balance below this value, so the purchase ends in the shortage
        // alert.
        return int.MaxValue;
    }

    public void AddEvent(string eventName, int itemNum) =>
        Analytics.ItemUseEvent(eventName, itemNum, Data.GetGoldNum(), Data.GetPlayGameTimes() > 0);

    static void Alert(string message) => UIPanelManager.Instance?.OpenPanel(PanelName.Alert, [message]);
}
