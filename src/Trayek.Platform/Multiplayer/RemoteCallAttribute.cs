namespace Trayek.Platform.Multiplayer;

/// <summary>
/// Marks a component method that a remote call may run by name through the object's
/// <see cref="NetworkView"/>. Parameters may be bool, int, float, string and byte[], in the call's
/// argument order; a last parameter of type <see cref="RemoteCall"/> receives the call itself
/// (sender, view and arguments). Unmarked methods are never run by a remote call.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true, AllowMultiple = false)]
public sealed class RemoteCallAttribute : Attribute;
