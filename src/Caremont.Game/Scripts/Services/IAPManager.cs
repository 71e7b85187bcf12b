using _Game.Scripts.Session;
using Caremont.Runtime.Core;

namespace _Game.Scripts.Services;

/// <summary>There are no in-app purchases; kept so the scene's manager object has its usual parts.</summary>
public sealed class IAPManager : Component
{
    public static IAPManager? instance { get => SessionContext.Current.Get<IAPManager>(); set => SessionContext.Current.Set(value); }
}
