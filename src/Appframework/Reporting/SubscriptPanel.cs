/*
 * Names the panels Subscription switches between, one shown at a time.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

public enum SubscriptPanel { Subscribe = 0, Error = 1, Unsubscribe = 2 }
