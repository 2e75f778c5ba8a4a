using Trayek.Engine.UI;
using Trayek.Game.Common;
using Trayek.Game.Driving.Vehicle;

namespace Trayek.Game.Shell.Garage;

/// <summary>
/// The suspension shop: six sliders (camber, wheel travel and wheel offset, front and rear) previewed on the
/// vehicle at once; the set-up is bought as a whole. Leaving the tab or disabling the shop without buying
/// puts the stored values back.
/// </summary>
public class SuspensionManager : Behaviour, IPreviewVehicleUser
{
    /// <summary>Seconds of the pop-ups.</summary>
    public const float PopSeconds = 0.3f;

    /// <summary>The preview vehicle.</summary>
    [NonSerialized] public GameObject? Player;
    /// <summary>Its suspension.</summary>
    [NonSerialized] public VehicleSuspension? suspension;
    /// <summary>The six sliders (ranges are scene data).</summary>
    public Slider? camberFrontSlider, camberRearSlider, travelFrontSlider, travelRearSlider, offsetFrontSlider, offsetRearSlider;
    /// <summary>Drive button; purchase group with the children "Buy" and "WatchAd".</summary>
    public GameObject? DriveButton, BuyButton;
    /// <summary>Price label; may be absent.</summary>
    public Text? priceText;
    /// <summary>Price in coins.</summary>
    public int suspensionPrice = 3000;
    /// <summary>Unsaved slider values are shown.</summary>
    [NonSerialized] public bool isPreviewing;

    [NonSerialized] readonly ShopButtons buttons = new();
    [NonSerialized] Action<float>? onSlider;

    int Id => suspension.IsAlive() ? suspension.VehicleID : -1;

    /// <summary>The preview vehicle; writing it sets the sliders and the vehicle up.</summary>
    public GameObject? PlayerProperty
    {
        get => Player;
        set
        {
            Player = value;
            if (value.IsAlive()) InitializeSuspension();
        }
    }

    /// <inheritdoc/>
    public void SetPreviewVehicle(GameObject vehicle) => PlayerProperty = vehicle;

    Slider?[] Sliders => new[] { camberFrontSlider, camberRearSlider, travelFrontSlider, travelRearSlider, offsetFrontSlider, offsetRearSlider };

    static readonly string[] Prefixes =
    {
        SavedKeys.CamberFrontPrefix, SavedKeys.CamberRearPrefix, SavedKeys.TravelFrontPrefix,
        SavedKeys.TravelRearPrefix, SavedKeys.OffsetFrontPrefix, SavedKeys.OffsetRearPrefix,
    };

    /// <inheritdoc/>
    protected override void Start() => buttons.Setup(DriveButton, BuyButton);

    /// <summary>Finds the vehicle's suspension, loads the stored values into the sliders and the vehicle, wires the sliders.</summary>
    public void InitializeSuspension()
    {
        suspension = Player.IsAlive() ? Player.GetComponent<VehicleSuspension>() : null;
        if (suspension == null) return;
        // A new vehicle starts from its stored set-up; a preview of the previous one is gone with it.
        isPreviewing = false;
        UnwireSliders();
        LoadFromPrefs();
        ApplyToVehicle();
        SetupSliderEvents();
    }

    /// <summary>Sets each slider from its stored value (0 when absent).</summary>
    public void LoadFromPrefs()
    {
        int id = Id;
        if (id < 0) return;
        var sliders = Sliders;
        for (int i = 0; i < sliders.Length; i++)
        {
            if (!sliders[i].IsAlive()) continue;
            float v = PlayerPrefs.GetFloat(SavedKeys.WithId(Prefixes[i], id), 0f);
            sliders[i]!.value = float.IsFinite(v) ? v : 0f;
        }
    }

    /// <summary>Copies the six slider values into the vehicle and places its wheels.</summary>
    public void ApplyToVehicle()
    {
        if (!suspension.IsAlive()) return;
        suspension.CamberFront = Value(camberFrontSlider, suspension.CamberFront);
        suspension.CamberRear = Value(camberRearSlider, suspension.CamberRear);
        suspension.TravelFront = Value(travelFrontSlider, suspension.TravelFront);
        suspension.TravelRear = Value(travelRearSlider, suspension.TravelRear);
        suspension.OffsetFront = Value(offsetFrontSlider, suspension.OffsetFront);
        suspension.OffsetRear = Value(offsetRearSlider, suspension.OffsetRear);
        suspension.ApplySuspension();
    }

    static float Value(Slider? s, float fallback) => s.IsAlive() ? s.value : fallback;

    /// <summary>Each slider's move calls <see cref="OnSliderPreview"/>.</summary>
    public void SetupSliderEvents()
    {
        onSlider ??= OnSliderPreview;
        foreach (var s in Sliders)
        {
            if (!s.IsAlive()) continue;
            s.onValueChanged.RemoveAllListeners();
            s.onValueChanged.AddListener(onSlider);
        }
    }

    void UnwireSliders()
    {
        foreach (var s in Sliders) if (s.IsAlive()) s.onValueChanged.RemoveAllListeners();
    }

    /// <summary>A slider moved: the vehicle shows the six values and the first move opens the purchase group.</summary>
    public void OnSliderPreview(float _)
    {
        if (!suspension.IsAlive()) return;
        ApplyToVehicle();
        if (isPreviewing) return;
        buttons.Offer(this, priceText, suspensionPrice, TombolBuySuspension, TombolRewardedSuspension, PopSeconds);
        isPreviewing = true;
    }

    /// <summary>Puts the stored values back while previewing.</summary>
    public void CancelSuspensionPreview()
    {
        if (!isPreviewing) return;
        LoadFromPrefs();
        ApplyToVehicle();
        isPreviewing = false;
        buttons.ShowDrive(this, PopSeconds);
        ShellSeams.Click();
    }

    /// <summary>Buys the set-up with coins.</summary>
    public void TombolBuySuspension()
    {
        if (ShopButtons.TryPay(suspensionPrice))
        {
            FinalSave();
            ShellSeams.Event("suspension_buy");
        }
        ShellSeams.Click();
    }

    /// <summary>Buys the set-up with a rewarded advert.</summary>
    public void TombolRewardedSuspension() => ShopButtons.WatchAd(() => { FinalSave(); ShellSeams.Event("suspension_ads"); });

    /// <summary>Stores "SetupWheel"+id and the six values, flushed together.</summary>
    public void FinalSave()
    {
        int id = Id;
        if (id < 0) return;
        PlayerPrefs.SetInt(SavedKeys.SetupWheel(id), 1);
        var sliders = Sliders;
        for (int i = 0; i < sliders.Length; i++)
            PlayerPrefs.SetFloat(SavedKeys.WithId(Prefixes[i], id), sliders[i].IsAlive() ? sliders[i]!.value : 0f);
        PlayerPrefs.Save();
        isPreviewing = false;
        buttons.ShowDrive(this, PopSeconds);
        ShellSeams.Click();
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        if (isPreviewing) CancelSuspensionPreview();
    }
}
