namespace Kovel.Platform;

/// <summary>An object of the phone's Java side whose instance methods can be called.</summary>
public interface IJavaObject
{
    void Call(string method, params object[] args);

    T Call<T>(string method, params object[] args);
}
