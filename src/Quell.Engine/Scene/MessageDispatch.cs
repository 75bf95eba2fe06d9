/*
 * Searches the component's runtime type by reflection and calls the first method whose name and
 * parameters fit, returning whether one ran.
 */
using System.Reflection;

namespace Quell.Engine;

/// <summary>Calls a method by name on a component, for messages that arrive from outside (the host) by name only.</summary>
internal static class MessageDispatch
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public static bool Invoke(Component target, string methodName, object? argument)
    {
        // Private methods declared on a base class are not in this list.
        foreach (var method in target.GetType().GetMethods(Flags))
        {
            if (method.Name != methodName || method.IsGenericMethodDefinition) continue;
            var parameters = method.GetParameters();
            if (parameters.Length == 0 && argument is null)
            {
                method.Invoke(target, null);
                return true;
            }
            // Null fits a string parameter but not int or int?, which are value types.
            if (parameters.Length == 1 && (argument is null
                    ? !parameters[0].ParameterType.IsValueType
                    : parameters[0].ParameterType.IsInstanceOfType(argument)))
            {
                // If the method throws, TargetInvocationException leaves here and ends
                // SendMessage's loop before later components.
                method.Invoke(target, [argument]);
                return true;
            }
        }
        return false;
    }
}
