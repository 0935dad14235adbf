using Vantor.Sdk;

namespace Corvane;

/// <summary>The client's dispatch target; the default behaviour serves it unchanged.</summary>
public class MyListenMessageCallback : SimpleListenMessageCallback
{
}
