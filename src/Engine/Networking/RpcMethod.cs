using System.Reflection;

namespace Floodrun.Engine.Networking;

/// <summary>A method marked <see cref="RpcAttribute"/>, as looked up once per type.</summary>
/// <param name="Method">The method to invoke.</param>
/// <param name="Parameters">The types of the parameters the call's arguments fill (without a trailing call info).</param>
/// <param name="WantsInfo">The method ends in a <see cref="NetCallInfo"/> parameter.</param>
/// <param name="Sender">Who may send the call.</param>
internal sealed record RpcMethod(MethodInfo Method, Type[] Parameters, bool WantsInfo, RpcSender Sender);
