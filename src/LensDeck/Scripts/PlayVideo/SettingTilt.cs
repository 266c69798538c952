using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace LensDeck;

/// <summary>
/// The screen-tilt panel of the goggles menu: raises or lowers the virtual screen and the menu together
/// around the viewer (watching reclined or lying down); a slider, keys and a reset; the angle is stored.
/// </summary>
public sealed class SettingTilt : SingleInstance<SettingTilt>
{
    /// <summary>Keys move the angle by this many degrees; its range is <see cref="UserSettings.ScreenTilt"/>'s.</summary>
    public const float StepDegrees = 5f;
    static FloatSetting Range => UserSettings.ScreenTilt;

    public GameObject? tiltSettingUI;
    public Slider? tiltSlider;
    public Button? resetButton, closeButton;
    public Label? tiltText;
    /// <summary>Turned about the viewer together (the screen and the menu), so the gaze keeps reaching the menu.</summary>
    public List<Transform> tiltTargets = new();
    readonly List<(Transform t, Vector3 position, Quaternion rotation)> placed = new();
    /// <summary>Shown on the panel while the last write of the angle failed (the angle applies, but is not kept).</summary>
    public GameObject? saveErrorText;

    public float CurrentDegrees { get; private set; }
    /// <summary>The turn after the tilt while the screen follows the head; null while it stays where the scene put it.</summary>
    Quaternion? followTurn;

    readonly CoalescedSetting store;

    public SettingTilt()
    {
        store = new CoalescedSetting(UserSettingManager.SaveScreenTilt, SettingVideoVolume.StoreInterval);
        store.Stored += (v, ok) =>
        {
            if (!ok) Log.Error($"画面の傾きを保存できませんでした: {v:0.#}°");
            saveErrorText?.SetActive(!ok);
        };
    }

    public bool IsStorePending => store.IsPending;

    protected override void Update() => store.Tick();

    protected override void OnDestroyed() => store.Flush();

    protected override void Start()
    {
        tiltSlider?.onValueChanged.AddListener(ApplySlider);
        resetButton?.onClick.AddListener(ResetTilt);
        closeButton?.onClick.AddListener(CloseTiltSettingUI);
        Apply(CurrentDegrees);
    }

    public void OpenTiltSettingUI() => tiltSettingUI?.SetActive(true);

    public void CloseTiltSettingUI()
    {
        store.Flush();
        tiltSettingUI?.SetActive(false);
        VideoUIManager.Instance?.HideMenuUI();
    }

    /// <summary>The slider's 0 … 1 onto the stored angle's range (degrees above or below the horizon).</summary>
    public static float DegreesOf(float sliderValue) => Range.FromFraction(sliderValue);

    public static float SliderOf(float degrees) => Range.ToFraction(degrees);

    public void ApplySlider(float sliderValue) => SetTilt(DegreesOf(sliderValue));

    /// <summary>A change by the user: applied at once, stored a few times a second at most.</summary>
    public void SetTilt(float degrees)
    {
        Apply(Range.Clamp(degrees));
        store.Request(CurrentDegrees);
    }

    public void StepTilt(int steps) => SetTilt(MathF.Round((CurrentDegrees + steps * StepDegrees) / StepDegrees) * StepDegrees);

    public void ResetTilt() => SetTilt(0f);

    /// <summary>The stored angle at startup (already checked by the store); nothing is written.</summary>
    public void LoadTilt(float degrees) => Apply(Range.Clamp(degrees));

    /// <summary>The angle as the panel and the mini message show it.</summary>
    public static string TiltText(float degrees) => MathF.Round(degrees) switch
    {
        0f => "画面の傾き：正面",
        > 0f and var d => $"画面の傾き：上 {d:0}°",
        var d => $"画面の傾き：下 {-d:0}°",
    };

    /// <summary>The turn about the viewer for an angle: positive raises what is straight ahead (the rig looks along +z, upside down about z).</summary>
    public static Quaternion RotationOf(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, -degrees * MathF.PI / 180f);

    /// <summary>Turns the tilted screen and menu further about the viewer (follow mode); null puts them back.</summary>
    public void SetFollowTurn(Quaternion? turn)
    {
        followTurn = turn;
        Place();
    }

    void Apply(float degrees)
    {
        CurrentDegrees = degrees;
        tiltSlider?.SetValueWithoutNotify(SliderOf(degrees));
        if (tiltText != null) tiltText.text = TiltText(degrees);
        Place();
    }

    void Place()
    {
        // Each target turns from where the scene placed it, so repeated changes never accumulate.
        foreach (var t in tiltTargets)
            if (!placed.Exists(p => p.t == t)) placed.Add((t, t.localPosition, t.localRotation));
        var turn = followTurn is { } follow ? follow * RotationOf(CurrentDegrees) : RotationOf(CurrentDegrees);
        foreach (var (t, position, rotation) in placed)
        {
            t.localPosition = Vector3.Transform(position, turn);
            t.localRotation = Quaternion.Concatenate(rotation, turn);
        }
    }
}
