-> main
=== main ===
<- worker("first")
<- worker("second")
Main text.
* [Main end] -> END
=== worker(name) ===
Worker {name}.
{name == "second": -> DONE}
* [Choose {name}] You chose {name}.
  -> after
=== after ===
After.
-> END
