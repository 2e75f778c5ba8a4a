using System.Collections;
using Trayek.Engine.Audio;
using Trayek.Engine.UI;
using Trayek.Game.Common;

namespace Trayek.Game.Modes.Extreme;

/// <summary>
/// The extreme course: counts the checkpoints passed (shown as 100 m each), keeps the best count under
/// "BestCheckCount", pays 1000 coins per checkpoint with a rising "+1000", and opens the end popup in slow
/// motion when the vehicle reaches the water.
/// </summary>
public class ExtremeManager : Behaviour
{
    /// <summary>Coins per checkpoint.</summary>
    public const int rewardAmount = 1000;
    /// <summary>Distance shown per checkpoint, m.</summary>
    public const int MetresPerCheckpoint = 100;
    /// <summary>Time scale behind the end popup.</summary>
    public const float CrashTimeScale = 0.5f;
    /// <summary>Rise time of the reward text, unscaled seconds.</summary>
    public const float RewardTextTime = 0.8f;
    /// <summary>Rise of the reward text, UI units.</summary>
    public const float RewardTextRise = 120f;

    /// <summary>End popup.</summary>
    public GameObject? waterPopup;
    /// <summary>The driving controls.</summary>
    public GameObject? controlPanel;
    /// <summary>Pause panel.</summary>
    public GameObject? pausePanel;
    /// <summary>Labels (each may be absent).</summary>
    public Text? reachedDistanceText, currentDistanceText, bestDistanceText, floatingMoneyText;
    /// <summary>Checkpoints passed in this run.</summary>
    [NonSerialized] public int currentCheckpointCount;
    /// <summary>Best run.</summary>
    [NonSerialized] public int bestCheckpointCount;
    /// <summary>Rest pose of the floating text.</summary>
    [NonSerialized] public Vector3 originalTextPos;
    /// <summary>Rest colour of the floating text.</summary>
    [NonSerialized] public Color originalTextColor = Color.white;

    [NonSerialized] Coroutine? rewardRoutine;

    /// <summary>The scene's extreme manager, or null.</summary>
    public static ExtremeManager? Find() => FindObjectOfType<ExtremeManager>();

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (waterPopup != null) waterPopup.SetActive(false);
        if (floatingMoneyText != null)
        {
            originalTextPos = floatingMoneyText.transform.localPosition;
            originalTextColor = floatingMoneyText.color;
            floatingMoneyText.gameObject.SetActive(false);
        }
        bestCheckpointCount = PlayerPrefs.GetInt(SavedKeys.BestCheckCount, 0);
        UpdateDistanceUI();
    }

    /// <summary>Shows the current and best distance.</summary>
    public void UpdateDistanceUI()
    {
        if (currentDistanceText != null) currentDistanceText.text = "Distance " + (currentCheckpointCount * MetresPerCheckpoint) + " m";
        if (bestDistanceText != null) bestDistanceText.text = "Best: " + (bestCheckpointCount * MetresPerCheckpoint) + " m";
    }

    /// <summary>A checkpoint was passed: count it, store a new best, pay the reward.</summary>
    public void OnPlayerHitCheckpoint()
    {
        currentCheckpointCount++;
        if (currentCheckpointCount > bestCheckpointCount)
        {
            bestCheckpointCount = currentCheckpointCount;
            PlayerPrefs.SetInt(SavedKeys.BestCheckCount, bestCheckpointCount);
        }
        GameServices.Wallet?.AddMoney(rewardAmount);
        ShellSeams.EarnMoney();
        UpdateDistanceUI();
        ShowReward();
    }

    void ShowReward()
    {
        if (floatingMoneyText == null) return;
        if (rewardRoutine != null) StopCoroutine(rewardRoutine);
        rewardRoutine = StartCoroutine(RewardText());
    }

    IEnumerator RewardText()
    {
        var text = floatingMoneyText!;
        text.transform.localPosition = originalTextPos;
        text.color = originalTextColor;
        text.gameObject.SetActive(true);
        text.text = "+" + rewardAmount;
        float elapsed = 0f;
        while (elapsed < RewardTextTime)
        {
            yield return null;
            elapsed += Time.unscaledDeltaTime;
            float t = Mathf.Clamp01(elapsed / RewardTextTime);
            text.transform.localPosition = originalTextPos + new Vector3(0f, RewardTextRise * t, 0f);
            var c = originalTextColor;
            c.a = 1f - t;
            text.color = c;
        }
        text.gameObject.SetActive(false);
        rewardRoutine = null;
    }

    /// <summary>The vehicle reached the water: end popup with the distance, controls away, slow motion.</summary>
    public void HandleWaterCrash()
    {
        if (waterPopup == null) return;
        if (reachedDistanceText != null) reachedDistanceText.text = "You reached: " + (currentCheckpointCount * MetresPerCheckpoint) + " m";
        waterPopup.SetActive(true);
        if (controlPanel != null) controlPanel.SetActive(false);
        Time.timeScale = CrashTimeScale;
    }

    /// <summary>Pause: panel up, controls away, time and volume to 0.</summary>
    public void TombolPause()
    {
        ShellSeams.Click();
        if (pausePanel != null) pausePanel.SetActive(true);
        if (controlPanel != null) controlPanel.SetActive(false);
        Time.timeScale = 0f;
        AudioListener.volume = 0f;
    }

    /// <summary>Resume: panel away, controls back, time and volume to 1.</summary>
    public void TombolResume()
    {
        ShellSeams.Click();
        if (pausePanel != null) pausePanel.SetActive(false);
        if (controlPanel != null) controlPanel.SetActive(true);
        Time.timeScale = 1f;
        AudioListener.volume = 1f;
    }

    /// <summary>Run again: time and volume back to 1, then reload the course.</summary>
    public void TombolRestart()
    {
        Time.timeScale = 1f;
        AudioListener.volume = 1f;
        ShellSeams.Click();
        Trayek.Game.Shell.Loading.SceneLoading.Restart();
    }

    /// <summary>Back to the garage: time and volume back to 1, then the menu.</summary>
    public void TombolGarage()
    {
        Time.timeScale = 1f;
        AudioListener.volume = 1f;
        ShellSeams.Click();
        Trayek.Game.Shell.Loading.SceneLoading.LoadMenu();
    }
}
