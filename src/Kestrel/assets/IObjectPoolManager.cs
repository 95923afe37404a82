/*
 * Declares creation and lookup of one pool per class, with overloads that take an argument array.
 * The attributes on T keep its public constructors through trimming, so an implementation can
 * build T by reflection; generic callers must carry the same attribute.
 */
using System.Diagnostics.CodeAnalysis;

namespace Kestrel;

/// <summary>Object pools, one per class, keyed by the class's full name.</summary>
public interface IObjectPoolManager
{
    IObjectPool CreateObjectPool<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicConstructors)] T>(int initSize, int maxSize) where T : class;
    IObjectPool CreateObjectPool<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicConstructors)] T>(int initSize, int maxSize, object[] args) where T : class;
    IObjectPool GetObjectPool<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicConstructors)] T>() where T : class;
    IObjectPool GetObjectPool<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicConstructors)] T>(object[] args) where T : class;
}
