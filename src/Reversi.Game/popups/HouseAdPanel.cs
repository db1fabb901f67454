using System.Globalization;
using System.Numerics;
using Reversi.Engine;

namespace Reversi;

/// <summary>
/// The house ad on screen: covers the window, turns a stone over and over while a ring counts
/// down, pays the reward when the countdown completes, then offers the close button. The ad
/// service hands it each showing; the player's close ends it.
/// </summary>
public sealed class HouseAdPanel : Behaviour, IHouseAdDisplay, IFrameActivity
{
    // The countdown and the turning disc run every frame while an ad is on screen.
    public bool IsAnimating => showing is { IsClosed: false };

    public RectTransform? card;
    public Image? disc;
    public Image? ring;
    public Text? countdownText;
    public Text? statusText;
    public Text? tipText;
    public Text? unitText;
    public Button? closeButton;

    /// <summary>Shown in the ring in place of the seconds once the reward is earned.</summary>
    public GameObject? doneMark;

    /// <summary>Localization keys of the tips; one per showing, in turn.</summary>
    public List<string> tipKeys = new();

    /// <summary>Duration of the card's entrance, in milliseconds.</summary>
    public float entranceMs = 320f;

    private HouseAdShowing? showing;
    private float elapsed;
    private int nextTip;

    public HouseAdShowing? Current => showing;

    public bool Present(HouseAdShowing next)
    {
        if (showing is { IsClosed: false }) return false;
        showing = next;
        elapsed = 0;
        var loc = Scene.Services.Localization;
        if (tipText is not null && tipKeys.Count > 0)
        {
            tipText.Value = loc.Get(tipKeys[nextTip % tipKeys.Count]);
            nextTip++;
        }
        if (unitText is not null) unitText.Value = next.AdUnitId;
        closeButton?.GameObject.SetActive(false);
        doneMark?.SetActive(false);
        countdownText?.GameObject.SetActive(true);
        if (statusText is not null)
        {
            statusText.LocalizationKey = "ad.countdown";
            statusText.Value = loc.Get("ad.countdown");
        }
        GameObject.SetActive(true);
        // Over everything, the ad holds the keys until it is closed.
        Scene.Input.Focus.Take(this);
        ShowRemaining();
        if (card is not null)
        {
            card.LocalScale = new Vector3(0, 0, 1);
            card.ScaleAnimates = true;
            Tweens.ScaleX(card, 0, 1, entranceMs);
            Tweens.ScaleY(card, 0, 1, entranceMs);
        }
        // A countdown of nothing pays at once.
        if (next.CountdownSeconds <= 0) Finish();
        return true;
    }

    protected override void Update()
    {
        if (showing is null || showing.IsClosed) return;
        float seconds = showing.CountdownSeconds;
        if (!showing.IsRewarded)
        {
            elapsed += Time.DeltaTime;
            ShowRemaining();
            if (elapsed >= seconds) Finish();
        }
        if (disc is not null)
        {
            // The stone turns over once a second: its width follows a cosine, its face flips at the edge.
            float phase = (float)(Time.TimeAsDouble % 1.0);
            float c = MathF.Cos(phase * MathF.Tau);
            disc.Transform.LocalScale = new Vector3(MathF.Max(0.04f, MathF.Abs(c)), 1, 1);
            disc.Color = c >= 0 ? Color.FromBytes(28, 30, 34) : Color.FromBytes(246, 244, 238);
            disc.OutlineColor = c >= 0 ? Color.FromBytes(90, 92, 98) : Color.FromBytes(190, 186, 176);
        }
    }

    private void ShowRemaining()
    {
        if (showing is null) return;
        float seconds = showing.CountdownSeconds;
        float left = MathF.Max(0, seconds - elapsed);
        if (countdownText is not null) countdownText.Value = ((int)MathF.Ceiling(left)).ToString(CultureInfo.InvariantCulture);
        if (ring is not null) ring.FillAmount = seconds <= 0 ? 0 : left / seconds;
    }

    private void Finish()
    {
        if (showing is null) return;
        elapsed = showing.CountdownSeconds;
        ShowRemaining();
        if (statusText is not null)
        {
            statusText.LocalizationKey = "ad.rewarded";
            statusText.Value = Scene.Services.Localization.Get("ad.rewarded");
        }
        closeButton?.GameObject.SetActive(true);
        if (doneMark is not null)
        {
            doneMark.SetActive(true);
            countdownText?.GameObject.SetActive(false);
            if (ring is not null) ring.FillAmount = 1;
        }
        showing.CountdownCompleted();
    }

    /// <summary>The close button: ends the showing and uncovers the window.</summary>
    public void Close()
    {
        if (showing is null || !showing.IsRewarded) return;
        showing.Close();
        Scene.Input.Focus.Release(this);
        GameObject.SetActive(false);
    }
}
