-> k
=== k ===
- (start) Start {start}.
* [first] -> k.here
* [second] -> k.there
- (here) Here {here}.
{here < 2: -> start}
-> END
- (there) There.
-> here
