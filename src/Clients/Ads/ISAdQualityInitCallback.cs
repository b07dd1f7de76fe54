namespace Clients.Ads;

/// <summary>Told how the ad-quality module's start went; called on the module's own thread.</summary>
public interface ISAdQualityInitCallback
{
    void adQualitySdkInitSuccess();
    void adQualitySdkInitFailed(ISAdQualityInitError adQualityInitError, string errorMessage);
}
