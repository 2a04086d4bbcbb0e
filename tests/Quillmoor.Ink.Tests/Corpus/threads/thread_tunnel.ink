-> start
=== start ===
<- offer
-> helper ->
After helper.
* [Main] Main.
  -> END
=== offer ===
* [Offered] Offered taken.
  -> END
=== helper ===
Helping.
->->
