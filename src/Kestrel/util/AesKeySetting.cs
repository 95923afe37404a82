namespace Kestrel;

/// <summary>The AES key text of <see cref="GameDefine"/>: the environment setting KESTREL_AES_KEY, or the shipped default.</summary>
public static class AesKeySetting
{
    public const string EnvironmentName = "KESTREL_AES_KEY";
    public const string Default = "tebrakomdfelquipvastornemwickdby";

    public static string Read()
    {
        var value = Environment.GetEnvironmentVariable(EnvironmentName);
        return string.IsNullOrEmpty(value) ? Default : value;
    }
}
