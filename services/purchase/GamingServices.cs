using Engine;

namespace Brinvale;

/// <summary>Starts the online-services layer the store needs; <see cref="IsLoading"/> until it has.</summary>
public class GamingServices : Behaviour
{
    public const string k_Environment = "production";

    [NonSerializedField] public bool IsLoading = true;

    public async void Initialize()
    {
        IsLoading = true;
        try
        {
            await Services.Store.InitServicesAsync(k_Environment);
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
        IsLoading = false;
    }
}
