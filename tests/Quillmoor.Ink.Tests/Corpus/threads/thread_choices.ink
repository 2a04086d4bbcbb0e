-> hub
=== hub ===
In the hub.
<- door
<- window
* [Wait] You wait.
  -> END
=== door ===
* [Open door] The door opens.
  -> END
=== window ===
A window here.
* [Look out] Nice view.
  -> END
